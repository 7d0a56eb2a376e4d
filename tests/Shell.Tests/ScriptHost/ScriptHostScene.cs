using System.Text;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>The started shell over a temporary data folder into which a test writes script bundles.</summary>
public sealed class ScriptHostScene : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ShellScene scene = new();

    public ScriptHostScene()
    {
        SampleSettings.Apply();
        Application.SetPersistentDataPath(folder.Path);
        scene.LoadGame();
    }

    public ShellScene Scene => scene;

    public LuaManager Manager => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    public GameManager Game => GameManager.Instance!;

    /// <summary>The machine started as InitStart would, without bundles or Main.</summary>
    public LuaMachine StartedMachine()
    {
        var machine = Manager.lua!;
        machine.Start();
        return machine;
    }

    /// <summary>Writes the bundle file of that name (without extension) holding the scripts as text assets.</summary>
    public void WriteBundle(string bundleName, params (string Asset, string Text)[] scripts)
    {
        var path = Util.DataPath + bundleName + AppConst.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bundle(scripts));
    }

    /// <summary>The bytes of a bundle holding the scripts as text assets.</summary>
    public static byte[] Bundle(params (string Asset, string Text)[] scripts)
    {
        var writer = new AssetBundleWriter();
        foreach (var (asset, text) in scripts)
        {
            writer.Add(asset, AssetKinds.Text, Encoding.UTF8.GetBytes(text));
        }

        return writer.ToBytes();
    }

    /// <summary>
    /// The fewest game scripts that start, by data-folder path: an empty "Main", an empty network script
    /// and a game-manager script whose "OnInitOK" keeps the value of the Lua expression
    /// <paramref name="report"/>, which "GameManager.Report" returns (nil before "OnInitOK"), followed by
    /// <paramref name="more"/>.
    /// </summary>
    public static Dictionary<string, byte[]> StartableScripts(string report = "true", string more = "") => new()
    {
        ["lua/lua" + AppConst.ExtName] = Bundle(("Main.lua.bytes", "function Main() end")),
        ["lua/lua_logic" + AppConst.ExtName] = Bundle(
            ("Network.lua.bytes", "Network = {}"),
            ("GameManager.lua.bytes", $$"""
                GameManager = {}
                function GameManager.OnInitOK() GameManager.report = {{report}} end
                function GameManager.Report() return GameManager.report end
                {{more}}
                """)),
    };

    /// <summary>Writes <see cref="StartableScripts"/> into the data folder, ready for LuaGameStart.</summary>
    public void WriteStartableScripts(string report = "true", string more = "")
    {
        foreach (var (path, bundle) in StartableScripts(report, more))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Util.DataPath + path)!);
            File.WriteAllBytes(Util.DataPath + path, bundle);
        }
    }

    public void Dispose()
    {
        scene.Dispose();
        folder.Dispose();
    }
}
