using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using RawLua = KeraLua.Lua;

namespace Fernwhistle.Bench.ScriptHost;

/// <summary>
/// Util.CallMethod("T.sub", "g", ...) through the registered LuaManager against raw KeraLua doing the same
/// look-up (a global, two fields) and a protected call each time. Results of small integers come back in
/// shared boxes, so the result array is the only allocation of the call itself.
/// </summary>
[MemoryDiagnoser]
public class CallMethodBenchmarks : IDisposable
{
    private const string Script = "T = { sub = { g = function(x) return x + 1 end } }";
    private static readonly object[] BoxedArgument = [41L];

    private const int BuiltNames = 1024;
    private readonly string[] builtModules = [.. Enumerable.Range(0, BuiltNames).Select(_ => new string("T.sub".AsSpan()))];
    private readonly string[] builtFuncs = [.. Enumerable.Range(0, BuiltNames).Select(_ => new string("g".AsSpan()))];
    private int nextBuiltName;

    private HeadlessHost host = null!;
    private RawLua raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.CreateObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        manager.lua!.Start();
        manager.lua.DoString(Script);
        raw = new RawLua(openLibs: true);
        raw.DoString(Script);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Shutdown();
        raw.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public long RawKeraLua()
    {
        raw.GetGlobal("T");
        raw.GetField(-1, "sub");
        raw.GetField(-1, "g");
        raw.PushInteger(41);
        raw.PCall(1, 1, 0);
        var result = raw.ToInteger(-1);
        raw.SetTop(0);
        return result;
    }

    [Benchmark]
    public void InvokeMethod() => Util.InvokeMethod("T.sub", "g", 41L);

    [Benchmark]
    public object? CallMethodArray() => Util.CallMethod("T.sub", "g", BoxedArgument)![0];

    /// <summary>As a real caller writes it: the argument inline (boxed at the call site), the results read.</summary>
    [Benchmark]
    public object? CallMethodAsCallersDo() => Util.CallMethod("T.sub", "g", 41L)![0];

    /// <summary>
    /// As above with names that are equal but never the same string objects twice running (names a caller
    /// builds), so the look-up by the strings' identity misses and every call hashes the names.
    /// </summary>
    [Benchmark]
    public object? CallMethodWithBuiltNames()
    {
        var slot = nextBuiltName++ & (BuiltNames - 1);
        return Util.CallMethod(builtModules[slot], builtFuncs[slot], 41L)![0];
    }
}
