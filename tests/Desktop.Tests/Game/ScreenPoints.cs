using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// Where the shipped screens' controls sit in the program's 540x960 window, worked out from their
/// templates in a headless world of the window's size, as the program lays them out.
/// </summary>
internal static class ScreenPoints
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The shipped launch screen's consent confirm button.</summary>
    public static Vector2 ConsentConfirmButton() => ButtonCentre(screen => screen.QueryBox!, screen => screen.QueryConfirmButton!);

    /// <summary>The button of the shipped launch screen's message box (the error dialog).</summary>
    public static Vector2 MessageBoxButton() => ButtonCentre(screen => screen.MessageBox!, screen => screen.MessageButton!);

    /// <summary>The shipped launch screen's login entry.</summary>
    public static Vector2 LoginEntryButton() => ButtonCentre(screen => screen.GameStartButtons!, screen => screen.GameStartButtons!);

    /// <summary>The real-name notice's "go and certify" button.</summary>
    public static Vector2 GoCertButton() => ButtonCentre(screen => screen.RealNameNotice!, screen => screen.GoCert!);

    /// <summary>The certification form's name field, number field and submit button.</summary>
    public static (Vector2 Name, Vector2 Id, Vector2 Submit) CertificationForm() => (
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.NameField!.SceneObject),
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.IDField!.SceneObject),
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.DoCert!));

    /// <summary>Where <paramref name="button"/> of the shipped launch screen sits while <paramref name="box"/> is shown.</summary>
    public static Vector2 ButtonCentre(Func<GameStartUI, SceneObject> box, Func<GameStartUI, SceneObject> button)
    {
        var (host, screen) = LaunchScreen();
        var launch = screen.GetComponent<GameStartUI>()!;
        box(launch).SetActive(true);
        host.Step();
        var widget = button(launch).GetComponent<UIWidget>()!;
        var corners = widget.WorldCorners;
        var centre = (corners[0] + corners[2]) / 2f;
        return screen.GetComponentInChildren<UICamera>()!.WorldToScreen(centre, Width, Height);
    }

    /// <summary>A point of a panel under the game's UI camera, in design units from its centre.</summary>
    public static Vector2 GuiPoint(Vector2 design)
    {
        var library = WindowSizedLibrary();
        var host = new HeadlessHost();
        var gui = host.World.Instantiate(library.LoadTemplate("Templates/GUI") ?? throw new FileNotFoundException("Templates/GUI.json is not among the shipped resources."));
        host.Step();
        var camera = gui.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(camera.Transform.TransformPoint(new Vector3(design, 0f)), Width, Height);
    }

    /// <summary>
    /// A point of the 720-wide design space (origin in the middle, y up). The launch screen, the
    /// panels' UI root and the sandbox sheets share that space.
    /// </summary>
    public static Vector2 DesignPoint(float x, float y)
    {
        var (host, screen) = LaunchScreen();
        host.Step();
        var camera = screen.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(screen.Transform.TransformPoint(new Vector3(x, y, 0f)), Width, Height);
    }

    /// <summary>The shipped launch screen in a world of the window's size, its logic idle.</summary>
    private static (HeadlessHost Host, SceneObject Screen) LaunchScreen()
    {
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = WindowSizedLibrary();
        var host = new HeadlessHost();
        var prototype = library.LoadTemplate("UI/GameStartUI") ?? throw new FileNotFoundException("UI/GameStartUI.json is not among the shipped resources.");
        var screen = host.World.Instantiate(prototype);
        screen.GetComponent<GameStartUI>()!.Enabled = false;
        return (host, screen);
    }

    /// <summary>A run of its own with the window's screen size, and the shipped resources with the UI's asset kinds.</summary>
    private static ResourceLibrary WindowSizedLibrary()
    {
        var run = new RunContext();
        run.Platform.ScreenWidth = Width;
        run.Platform.ScreenHeight = Height;
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        return library;
    }
}
