/*
 * Loads the game scene in a test shell and inspects what start-up leaves behind: the manager host
 * with its components, the facade's registrations, the status view and the GameManager's first
 * values. Most checks read the world after LoadGame, so whatever should influence start-up, such
 * as the resource library, must be set before that call. Reloading the scene shows when start-up
 * is skipped.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Startup;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Startup;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// The order is part of the check, since it is compared with the host's component sequence. The
    /// names are the facade's lookup keys and need not match the type: "TimeManager" finds a
    /// TimerManager.
    /// </summary>
    private static readonly (string Name, Type Type)[] Managers =
    [
        ("LuaManager", typeof(LuaManager)),
        ("PanelManager", typeof(PanelManager)),
        ("SoundManager", typeof(SoundManager)),
        ("TimeManager", typeof(TimerManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("ObjectPoolManager", typeof(ObjectPoolManager)),
        ("GameManager", typeof(GameManager)),
        ("MusicManager", typeof(MusicManager)),
        ("ObjectManager", typeof(ObjectManager)),
    ];

    private readonly ShellScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Loading_the_game_scene_registers_the_eleven_managers_in_order_on_the_host()
    {
        scene.LoadGame();

        var host = scene.ManagerHost;
        Assert.NotNull(host);
        // Comparing whole sequences catches a missing, extra or misplaced manager alike.
        Assert.Equal(Managers.Select(m => m.Type), host.Components.Select(c => c.GetType()));
        foreach (var (name, type) in Managers)
        {
            var registered = AppFacade.Instance.GetManager<Component>(name);
            Assert.IsType(type, registered);
            // The facade must hand out the component on this very host, not another instance of
            // the same type.
            Assert.Same(host, registered.SceneObject);
        }

        Assert.Same(host.GetComponent<GameManager>(), GameManager.Instance);
        Assert.True(ShellRun.Of(scene.World).Controller.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.NotNull(scene.World.Find(StartUpCommand.DefaultObjectName)!.GetComponent<AppView>());
    }

    [Fact]
    public void The_status_view_keeps_the_last_update_text()
    {
        scene.LoadGame();
        var view = scene.World.Find(StartUpCommand.DefaultObjectName)!.GetComponent<AppView>()!;

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "正在检查本地文件");
        // A message of another kind follows, to show that the view takes its text from
        // UPDATE_MESSAGE and is not overwritten by this one.
        AppFacade.Instance.SendMessageCommand(NotiConst.MD5_MATCH, "ignored");

        Assert.Equal("正在检查本地文件", view.message);
    }

    [Fact]
    public void A_surviving_host_is_not_started_again_when_the_scene_reloads()
    {
        scene.LoadGame();
        var host = scene.ManagerHost!;
        // Marks the host to outlive the scene change, so that the second load meets an existing
        // host.
        host.KeepAcrossSceneLoads();
        var managers = host.Components.ToArray();

        scene.LoadGame();
        scene.Host.Step();

        Assert.Same(host, scene.ManagerHost);
        Assert.Equal(managers, host.Components);
        // The view is added during start-up, so its absence on the reloaded scene's object shows
        // that start-up did not run a second time.
        Assert.Null(scene.World.Find(StartUpCommand.DefaultObjectName)!.GetComponent<AppView>());
    }

    [Fact]
    public void The_host_comes_from_its_template_at_the_origin()
    {
        // The template asks for position 3, 4, 5, while the host is expected at zero: placement
        // overrides the template, but the tag and components are kept.
        scene.World.Run.Resources = new ResourceLibrary(new MemoryStore(new()
        {
            ["Templates/GameManager.json"] = """{ "tag": "FromTemplate", "position": [3, 4, 5], "components": [ { "type": "AppView" } ] }""",
        }));
        // The template names its component only as "AppView", so the type has to be in the catalog
        // before the scene loads.
        ComponentCatalog.Register(typeof(AppView).Assembly);
        scene.LoadGame();

        var host = scene.ManagerHost!;
        Assert.Equal("FromTemplate", host.Tag);
        Assert.Equal(System.Numerics.Vector3.Zero, host.Transform.Position);
        Assert.IsType<AppView>(host.Components[0]);
        // The template's own component comes first and the managers are appended behind it, hence
        // the skip of one.
        Assert.Equal(Managers.Select(m => m.Type), host.Components.Skip(1).Select(c => c.GetType()));
    }

    [Fact]
    public void InitGui_makes_one_UI_root()
    {
        scene.LoadGame();

        GameManager.Instance!.InitGui();
        // The repeated call must find the root made by the first one and add nothing.
        GameManager.Instance.InitGui();

        Assert.Single(scene.World.Roots, root => root.Name == "GUI");
    }

    [Fact]
    public void The_GameManager_starts_with_its_defaults()
    {
        scene.LoadGame();
        var game = GameManager.Instance!;

        Assert.Null(game.Update);
        Assert.False(game.LogForwarding.IsOn);
        Assert.Equal(("", ""), (game.WebUrl, game.ResourceUrl));
        Assert.Equal(1, game.RemoteResourceVersion);
        Assert.False(game.Reminders.Cancelled);
        Assert.Equal(0, game.Reminders.Count);
        // Loading the scene alone does not start the scripts.
        Assert.False(ShellRun.Of(scene.World).ScriptsStarted);
    }

    /// <summary>
    /// Serves resources from a dictionary of path to text, handed out as UTF-8 bytes. An unknown
    /// path gives null instead of an exception.
    /// </summary>
    private sealed class MemoryStore(Dictionary<string, string> files) : IResourceStore
    {
        public string Description => "test memory";

        public bool Contains(string path) => files.ContainsKey(path);

        public byte[]? TryRead(string path) => files.TryGetValue(path, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }
}
