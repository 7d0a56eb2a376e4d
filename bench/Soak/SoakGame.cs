using System.Globalization;
using System.Net;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Startup;
using Fernwhistle.TestSupport;

namespace Fernwhistle.Bench.Soak;

/// <summary>
/// The sample game of samples/demo on the headless host, signed in as a new guest and connected to a
/// demo game server on 127.0.0.1 that sends ticks at the rate asked for: the shipped settings, the
/// sample's scripts and screens packed into a temporary data folder, as the program plays them; the
/// panel shows each tick's number, as a game showing the server's clock would.
/// </summary>
internal sealed class SoakGame : IDisposable
{
    private const string GameScene = "Game";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder data = new();

    public SoakGame(int messagesPerSecond)
    {
        // The host makes the run the settings and the data folder belong to.
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        Host = new HeadlessHost();
        AppConst.Apply(Settings.Load(RepositoryFiles.Path("src/Desktop/fernwhistle.settings.json"), data.File("none.json"), []));
        Application.SetPersistentDataPath(data.Path);
        var resources = new ResourceLibrary();
        UIAssetKinds.Register(resources);
        Host.World.Run.Resources = resources;
        Host.World.Scenes.Register(GameScene, static world =>
        {
            world.CreateObject(StartUpCommand.DefaultObjectName);
            world.CreateObject("Scene").AddComponent<Main>();
        });
        Host.World.Scenes.LoadSceneNow(GameScene);

        var samples = RepositoryFiles.Path("samples/demo");
        var warnings = new StringWriter(CultureInfo.InvariantCulture);
        ScriptPacker.Pack(Path.Combine(samples, "scripts"), Util.DataPath, AppConst.ExtName, warnings);
        AssetPacker.Pack(Path.Combine(samples, "ui"), Util.DataPath, AppConst.ExtName, warnings);
        Server = new DemoGameServer(TimeSpan.FromSeconds(1.0 / messagesPerSecond));
        Server.Start(IPAddress.Loopback, 0);
        LocalDataManager.Instance.InitLocalDataManagerAndLoad();
        AppConst.SocketAddress = IPAddress.Loopback.ToString();
        AppConst.SocketPort = Server.Port;
    }

    public HeadlessHost Host { get; }

    public DemoGameServer Server { get; }

    public LuaManager Scripts => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    /// <summary>The number of the last tick the scripts handled on this connection; null between connections.</summary>
    public long? LastTick => Scripts.lua!.CallFunction("SoakLastTick")?[0] is { } tick ? Convert.ToInt64(tick, CultureInfo.InvariantCulture) : null;

    /// <summary>Starts the scripts as the launch screen does and signs in as a new guest, up to the first tick.</summary>
    public void SignInAsNewGuest()
    {
        GameManager.Instance!.LuaGameStart();
        Scripts.lua!.DoString("""
            function SoakSignInState() return GameManager.state end
            function SoakLastTick() return Network.lastTick end
            function SoakReconnect() Network.Connect() end

            -- As a game that shows the server's tick: a new text every message, laid out every frame.
            function SoakShowTicks(label)
                local onTick = DemoPanel.OnTick
                DemoPanel.OnTick = function(tick)
                    onTick(tick)
                    label.text = "tick " .. tick
                end
            end
            """);
        Util.CallMethod("GameManager", "EnterGame", 0, "", "", "");
        StepUntil(() => Scripts.lua!.CallFunction("SoakSignInState")?[0] as string == "certifying", "the server asks the new guest to certify");
        Util.CallMethod("GameManager", "DoCertificate", "张三", "11010519491231002X");
        StepUntil(() => LastTick is not null, "the first tick reaches the scripts");
        var state = Host.World.Find("DemoPanel")?.Transform.Find("State")?.SceneObject.GetComponent<UILabel>()
            ?? throw new InvalidOperationException("The demo panel has no State label to show the ticks on.");
        Scripts.lua!.CallFunction("SoakShowTicks", state);
    }

    /// <summary>Drops the connection and connects again, as the panel's reconnect button does.</summary>
    public void Reconnect() => Scripts.lua!.CallFunction("SoakReconnect");

    public void StepUntil(Func<bool> condition, string what)
    {
        try
        {
            Host.StepUntilReal(condition, Patience);
        }
        catch (TimeoutException)
        {
            throw new InvalidOperationException($"The soak waited in vain until {what}.");
        }
    }

    public void Dispose()
    {
        Host.World.MainThread.Adopt();
        Host.Shutdown();
        Server.Dispose();
        data.Dispose();
    }
}
