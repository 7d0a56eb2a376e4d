/*
 * Times one small Lua call three ways over the same script, loaded into two separate Lua states:
 * raw stack calls as the baseline, then a handle looked up once in Setup and called with a typed
 * or a boxed argument. Dispose releases the handle before the machine it came from.
 */
using BenchmarkDotNet.Attributes;
using Fernwhistle.Lua.Machine;
using RawLua = KeraLua.Lua;

namespace Fernwhistle.Bench.Lua;

/// <summary>Calling T.sub.g(41) through a cached handle against raw KeraLua doing the look-up and pcall each time.</summary>
[MemoryDiagnoser]
public class FunctionCallBenchmarks : IDisposable
{
    private const string Script = "T = { sub = { g = function(x) return x + 1 end } }";
    /// <summary>
    /// Boxed once, so ArrayHandle's allocation figure holds no boxing of the argument.
    /// </summary>
    private static readonly object BoxedArgument = 41L;

    private LuaMachine machine = null!;
    private LuaFunctionHandle handle = null!;
    private RawLua raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        machine = new LuaMachine(new NoFiles());
        machine.Start();
        machine.DoString(Script);
        handle = machine.GetFunction("T.sub.g")!;
        raw = new RawLua(openLibs: true);
        raw.DoString(Script);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        handle.Release();
        machine.Dispose();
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
        // T, sub and the result are still on the stack; without this each call would leave three
        // more values.
        raw.SetTop(0);
        return result;
    }

    [Benchmark]
    public long TypedHandle() => handle.Evaluate<long, long>(41);

    [Benchmark]
    public object? ArrayHandle() => handle.Call(BoxedArgument)[0];
}
