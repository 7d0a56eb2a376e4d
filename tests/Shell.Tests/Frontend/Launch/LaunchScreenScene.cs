using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Tests.Configuration;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

/// <summary>
/// A headless world with the shipped resources (the desktop program's Resources folder), a manager
/// host with only a <see cref="GameManager"/>, a web server for the server list that, unless given a
/// document, never answers, so the launch screen stays in its fetching state, and a resource server
/// that never answers, so an update that the server list starts stays at its manifest request.
/// </summary>
public sealed class LaunchScreenScene : IDisposable
{
    /// <summary>Stands in a server list document for the origin of <see cref="ResourceServer"/>.</summary>
    public const string ResourceOrigin = "{resource-server}";

    public LaunchScreenScene(int screenWidth = 540, int screenHeight = 960, string? serverList = null)
    {
        Application.ScreenWidth = screenWidth;
        Application.ScreenHeight = screenHeight;
        Application.SetPersistentDataPath(Data.Path);
        World.Run.Platform.UrlOpener = Opened.Add;
        Server = new LocalHttpServer(serverList?.Replace(ResourceOrigin, ResourceServer.Origin, StringComparison.Ordinal));
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.WebServer, Server.Origin), "launch test settings"));
        Resources = ShippedLibrary();
        World.Run.Resources = Resources;
        World.Scenes.Register(GameStartUI.GameSceneName, _ => SceneLoads++);
        Manager = World.CreateObject(Facade.ManagerHostName).AddComponent<GameManager>();
    }

    /// <summary>src/Desktop/Resources of this checkout.</summary>
    public static string ShippedResources
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fernwhistle.sln")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("No Fernwhistle.sln above the test folder."), "src", "Desktop", "Resources");
        }
    }

    /// <summary>A library over <see cref="ShippedResources"/> that reads UI assets, with the shell's components known to its templates.</summary>
    public static ResourceLibrary ShippedLibrary()
    {
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = new ResourceLibrary(new FolderStore(ShippedResources));
        UIAssetKinds.Register(library);
        return library;
    }

    public HeadlessHost Host { get; } = new(0.05f);

    public World World => Host.World;

    public TempFolder Data { get; } = new();

    public LocalHttpServer Server { get; }

    public LocalHttpServer ResourceServer { get; } = new();

    public ResourceLibrary Resources { get; }

    public GameManager Manager { get; }

    public List<Uri> Opened { get; } = [];

    public int SceneLoads { get; private set; }

    public LogCapture Log { get; } = new();

    /// <summary>The launch screen from its template, started (one frame run).</summary>
    public GameStartUI Open()
    {
        var made = World.Instantiate(Resources.LoadTemplate("UI/GameStartUI")!);
        Host.Step();
        return made.GetComponent<GameStartUI>()!;
    }

    /// <summary>Presses and releases the pointer over the middle of <paramref name="button"/>'s collider, as a player would.</summary>
    public void Tap(SceneObject button) => ScreenTap.Tap(Host, button);

    public void Dispose()
    {
        Host.Shutdown();
        Log.Dispose();
        Server.Dispose();
        ResourceServer.Dispose();
        Data.Dispose();
    }
}
