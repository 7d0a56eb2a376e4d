using System.Globalization;
using System.Net;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.ScriptHost;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Samples;

/// <summary>
/// The sample game as the program plays it, headless: the real scripts and ui of samples/demo packed
/// into a temporary data folder, and the demo game server on a free port of 127.0.0.1, which
/// <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/> point at.
/// </summary>
internal sealed class DemoGameScene : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>What State holds in samples/demo/ui/demo/DemoPanel.json, before the scripts write it.</summary>
    private const string TemplateStateText = "";

    private readonly ScriptHostScene host = new();
    private readonly LogCapture log;

    public DemoGameScene()
    {
        // As the program does at start: templates may then name atlases and the shell's components,
        // which the packer checks every template against.
        ComponentCatalog.Register(typeof(UIPagedView).Assembly);
        var resources = new ResourceLibrary();
        UIAssetKinds.Register(resources);
        host.Scene.World.Run.Resources = resources;
        log = new LogCapture();
        var samples = SamplesFolder();
        var warnings = new StringWriter(CultureInfo.InvariantCulture);
        ScriptPacker.Pack(Path.Combine(samples, "scripts"), Util.DataPath, AppConst.ExtName, warnings);
        AssetPacker.Pack(Path.Combine(samples, "ui"), Util.DataPath, AppConst.ExtName, warnings);
        Server.Start(IPAddress.Loopback, 0);
        LocalDataManager.Instance.InitLocalDataManagerAndLoad();
        AppConst.SocketAddress = IPAddress.Loopback.ToString();
        AppConst.SocketPort = Server.Port;
    }

    public DemoGameServer Server { get; private set; } = new(TimeSpan.FromMilliseconds(50));

    /// <summary>The game server goes down and comes back on its port knowing no accounts, as one that keeps them in memory does.</summary>
    public void RestartServerForgettingAccounts()
    {
        var port = Server.Port;
        Server.Dispose();
        Server = new DemoGameServer(TimeSpan.FromMilliseconds(50));
        Server.Start(IPAddress.Loopback, port);
    }

    public ScriptHostScene Host => host;

    public SceneObject Panel => host.Scene.World.Find("DemoPanel") ?? throw new InvalidOperationException("The demo panel was not made.");

    public string State => Label("State");

    public string Reply => Label("Reply");

    public SceneObject Object(string path) => Panel.Transform.Find(path)?.SceneObject
        ?? throw new InvalidOperationException($"The demo panel has no \"{path}\".");

    /// <summary>
    /// Runs the scripts' start as the launch screen would, up to the frame in which the panel's script
    /// takes the panel over: the first in which State no longer holds the template's text.
    /// </summary>
    public void Start()
    {
        StartScripts();
        SignInAsNewGuest();
    }

    /// <summary>The scripts' start as the launch screen makes it, up to the scripts' report of the save.</summary>
    public void StartScripts()
    {
        host.Game.LuaGameStart();
        host.Manager.lua!.DoString("function DemoSignInState() return GameManager.state end");
    }

    /// <summary>A guest's tap on the entry, the certification the server asks for, up to the panel's first state.</summary>
    public void SignInAsNewGuest()
    {
        Util.CallMethod("GameManager", "EnterGame", 0, "", "", "");
        StepUntil(() => SignInState is "certifying", "the server asks the new guest to certify");
        Util.CallMethod("GameManager", "DoCertificate", "张三", "11010519491231002X");
        StepUntil(() => SafeLabel("State") is var text && text != "(none)" && text != TemplateStateText, "the panel's script shows the state");
    }

    /// <summary>Where the scripts' sign-in stands ("entry", "signing in", "certifying", "lobby").</summary>
    public string? SignInState => host.Manager.lua!.CallFunction("DemoSignInState")?[0] as string;

    public void Click(string button) => UIEvents.Click(Object(button));

    /// <summary>Runs frames until the condition holds; on time-out the failure names what was awaited and what went wrong meanwhile.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        try
        {
            host.Scene.Host.StepUntilReal(condition, Patience);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"Waited in vain until {what}. State \"{SafeLabel("State")}\", Reply \"{SafeLabel("Reply")}\"; logged problems: {string.Join(" | ", Problems())}");
        }
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Server.Dispose();
    }

    public string Label(string path) => Object(path).GetComponent<UILabel>()!.Text;

    private string SafeLabel(string path) => host.Scene.World.Find("DemoPanel")?.Transform.Find(path)?.SceneObject.GetComponent<UILabel>()?.Text ?? "(none)";

    private IEnumerable<string> Problems() =>
        log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Text);

    private static string SamplesFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "samples", "demo");
            if (Directory.Exists(Path.Combine(candidate, "scripts")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No samples/demo folder lies above \"{AppContext.BaseDirectory}\"; run the tests from a clone of the repository.");
    }
}
