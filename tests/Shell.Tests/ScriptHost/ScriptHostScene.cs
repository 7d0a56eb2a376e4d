using System.Text;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Platform;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Tests.Core.Configuration;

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
        AppConst.UserId = string.Empty;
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
        var writer = new AssetBundleWriter();
        foreach (var (asset, text) in scripts)
        {
            writer.Add(asset, AssetKinds.Text, Encoding.UTF8.GetBytes(text));
        }

        var path = Util.DataPath + bundleName + AppConst.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path);
    }

    public void Dispose()
    {
        scene.Dispose();
        AppConst.UserId = string.Empty;
        folder.Dispose();
    }
}
