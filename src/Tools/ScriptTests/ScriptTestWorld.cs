using System.Globalization;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Ads;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Tools.ScriptTests;

/// <summary>
/// One test file's world: a headless host on a fixed step in a run of its own, the game's bundles packed
/// into a data folder of its own, the shell started and the game's scripts loaded as at a game start
/// (Main, the network and game-manager scripts, the panel scripts LuaScriptPanel names) but without
/// OnInitOK, so each test drives the game from a known point. Without a game folder it is the bare
/// script interface that the reference is written from.
/// </summary>
internal sealed class ScriptTestWorld : IDisposable
{
    /// <summary>The frame rate of the fixed step that Test.step and Test.wait advance by.</summary>
    public const int FramesPerSecond = 30;

    private const string GameScene = "Game";

    private readonly string dataFolder;
    private readonly RunContext run;

    public ScriptTestWorld(string? gameFolder, TextWriter warnings)
    {
        dataFolder = Directory.CreateTempSubdirectory("fernwhistle-script-test-").FullName;
        // What the world logs is shown under a failing test instead, so a passing run prints only its results.
        Log.EchoToConsole = false;

        // The built-in templates name the shell's components (AppStore on the game manager, for one).
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        run = new RunContext();
        run.MakeCurrent();
        run.MessageLogged += entry => Logged.Add(entry);
        AppConst.Apply(Settings.FromValues(TestSettings.Values, "the script test runner"));
        Application.SetPersistentDataPath(dataFolder);
        if (gameFolder is not null)
        {
            Pack(gameFolder, Util.DataPath, warnings);
        }

        // The asset kinds the program reads, so the game's atlases, images and sounds load as in the window.
        run.Resources.AddFirst(new FolderStore(Util.DataPath));
        UIAssetKinds.Register(run.Resources);
        AudioAssetKinds.Register();
        Host = new HeadlessHost(1f / FramesPerSecond);
        // The payment sheets and the ads SDK in their scripted form: they answer at once, with nobody to click.
        var device = DevicePlatform.Of(run);
        device.Activity = new ScriptedDeviceActivity(new DeviceMessages(Host.World));
        device.Ads = new ScriptedRewardedVideoSdk();
        Host.World.Scenes.Register(GameScene, static world =>
        {
            world.CreateObject(StartUpCommand.DefaultObjectName);
            world.CreateObject("Scene").AddComponent<Main>();
        });
        Host.World.Scenes.LoadSceneNow(GameScene);
    }

    public HeadlessHost Host { get; }

    /// <summary>What the world logged since the runner last emptied the list: shown under a failing test.</summary>
    public List<LogEntry> Logged { get; } = [];

    public LuaManager Scripts => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
        ?? throw new InvalidOperationException("The shell started without its Lua manager.");

    public LuaMachine Machine => Scripts.lua ?? throw new InvalidOperationException("The Lua machine is closed.");

    /// <summary>Starts the machine and runs the game's start-up scripts; a script error fails with its file and line.</summary>
    public void StartScripts()
    {
        var scripts = Scripts;
        // A test run is a development run: a mistyped host member is named in the log under a failing test.
        MissingMemberWarnings.Install(Machine);
        scripts.InitStart();
        scripts.DoFile("Logic/Network");
        scripts.DoFile("Logic/GameManager");
        var panels = scripts.CallFunction("GameManager.LuaScriptPanel") ?? [];
        foreach (var name in PanelNames(panels))
        {
            scripts.DoFile("View/" + name + "Panel");
        }
    }

    public void Dispose()
    {
        run.MakeCurrent();
        Host.World.MainThread.Adopt();
        Host.Shutdown();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves the temporary folder behind.
        }
    }

    private static void Pack(string gameFolder, string dataFolder, TextWriter warnings)
    {
        var scriptsFolder = Path.Combine(gameFolder, "scripts");
        if (!Directory.Exists(scriptsFolder))
        {
            throw new PackException($"\"{gameFolder}\" has no scripts/ folder: a game folder holds scripts/ (and ui/) as samples/demo does.");
        }

        ScriptPacker.Pack(scriptsFolder, dataFolder, AppConst.ExtName, warnings);
        var uiFolder = Path.Combine(gameFolder, "ui");
        if (Directory.Exists(uiFolder))
        {
            AssetPacker.Pack(uiFolder, dataFolder, AppConst.ExtName, warnings);
        }
    }

    private static IEnumerable<string> PanelNames(object?[] results)
    {
        foreach (var result in results)
        {
            if (result is LuaTableHandle table)
            {
                foreach (var name in table.ToArray())
                {
                    yield return Convert.ToString(name, CultureInfo.InvariantCulture) ?? string.Empty;
                }

                table.Release();
            }
            else if (result is string name)
            {
                yield return name;
            }
        }
    }
}
