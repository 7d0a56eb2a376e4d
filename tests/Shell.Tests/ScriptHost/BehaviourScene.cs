using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>
/// A started shell over a temporary data folder whose Lua manager's machine is started and has the
/// script host's behaviour, manager and UI classes bound. Script tables record the calls they get in the global "calls".
/// </summary>
public sealed class BehaviourScene : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ShellScene scene = new();

    public BehaviourScene()
    {
        Application.SetPersistentDataPath(folder.Path);
        SampleSettings.Apply();
        scene.LoadGame();
        // No script bundles exist here, so the machine is started without the main script.
        Machine = Manager<LuaManager>(ManagerName.Lua).lua!;
        Machine.Start();
        Machine.DoString("""
            calls = {}
            function record(...) local parts = {} for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(parts, ' ') end
            function table_of(name) local t = {} for _, f in ipairs({'Awake', 'Start', 'Update', 'OnClick'}) do t[f] = function(...) record(name .. '.' .. f, ...) end end _G[name] = t return t end
            """);
    }

    public LuaMachine Machine { get; }

    public World World => scene.World;

    public Engine.Hosting.HeadlessHost Host => scene.Host;

    public T Manager<T>(string name)
        where T : class => AppFacade.Instance.GetManager<T>(name)!;

    /// <summary>Defines a script table whose Awake, Start, Update and OnClick record their calls.</summary>
    public void Table(string name) => Machine.DoString($"table_of('{name}')");

    /// <summary>The calls recorded since the last read, then forgets them.</summary>
    public string[] TakeCalls()
    {
        var calls = (LuaTableHandle)Machine.DoStringResult("return calls")!;
        var taken = calls.ToArray().Select(c => (string)c!).ToArray();
        calls.Release();
        Machine.DoString("calls = {}");
        return taken;
    }

    public LuaFunctionHandle Function(string body) => (LuaFunctionHandle)Machine.DoStringResult("return " + body)!;

    /// <summary>Writes the bundle file of <paramref name="name"/> into the data folder with the given object templates.</summary>
    public void WriteBundle(string name, params (string Asset, string Json)[] templates)
    {
        var writer = new AssetBundleWriter();
        foreach (var (asset, json) in templates)
        {
            writer.Add(asset, AssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(json));
        }

        writer.WriteTo(Util.DataPath + name + AppConst.ExtName);
    }

    public void WriteFile(string relativePath, byte[] bytes)
    {
        var path = Util.DataPath + relativePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        scene.Dispose();
        folder.Dispose();
    }
}

internal static class MachineResults
{
    /// <summary>Runs the chunk and returns its first result.</summary>
    public static object? DoStringResult(this LuaMachine machine, string chunk)
    {
        machine.DoString("function __result() " + chunk + " end");
        return machine.CallFunction("__result")![0];
    }
}
