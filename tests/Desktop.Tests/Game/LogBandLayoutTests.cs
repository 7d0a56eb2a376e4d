/*
 * Loads each listed screen template into a headless world, shows all its parts, and fails if a
 * label or clickable widget starts above the lower edge of the log lines. That edge is worked out
 * from the game scene's own JSON, so changing showLogSize there moves the limit for every screen.
 * The screen has to be under a UI camera and fully activated before the single host step, because
 * the widget corners are measured after it.
 */
using System.Text.Json;
using Fernwhistle.Desktop.Game;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The log lines the game scene shows at the top of the window lie over whatever a screen puts there,
/// so every screen of the program and of the sample keeps its texts and buttons below them.
/// </summary>
public sealed class LogBandLayoutTests
{
    private const int Width = ScreenPoints.Width;
    private const int Height = ScreenPoints.Height;

    /// <summary>
    /// Each row is a folder relative to the repository root and a template name inside it. Screens
    /// are not discovered, so a new one is checked only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "src/Desktop/Resources", "UI/GameStartUI" },
        { "src/Desktop/Resources", "Templates/Toast" },
        { "src/Desktop/Resources", "Templates/AdsVideo" },
        { "src/Desktop/Resources", "Templates/SandboxSheet" },
        { "samples/demo/ui/demo", "DemoPanel" },
        { "samples/demo/ui/lobby", "LobbyPanel" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_or_button_of_a_screen_lies_under_the_log_lines(string folder, string template)
    {
        var run = new RunContext();
        run.Platform.ScreenWidth = Width;
        run.Platform.ScreenHeight = Height;
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        ComponentCatalog.Register(typeof(UIPagedView).Assembly);
        // Kept apart from the library of the tested folder, because a sample panel needs the
        // program's GUI template as well as its own.
        var shipped = Library(RepositoryFiles.Path("src/Desktop/Resources"));
        var host = new HeadlessHost();
        var screen = host.World.Instantiate(Library(RepositoryFiles.Path(folder)).LoadTemplate(template)
            ?? throw new FileNotFoundException($"No template \"{template}\" in {folder}."));
        if (screen.GetComponent<GameStartUI>() is { } launch)
        {
            // Switched off before the step, so the launch screen's own logic does not run and
            // change which boxes are shown.
            launch.Enabled = false;
        }

        // A panel of the sample lives under the program's UI root, as the scripts put it.
        if (screen.GetComponentInChildren<UICamera>(includeInactive: true) is null)
        {
            var gui = host.World.Instantiate(shipped.LoadTemplate("Templates/GUI")!);
            // Only the parent changes: the search below still starts at the screen, so the GUI
            // root's own widgets are not checked.
            screen.Transform.SetParent(gui.GetComponentInChildren<UICamera>()!.Transform, false);
        }

        // Every dialog and box of the screen at once, as any of them may be up.
        ShowAll(screen.Transform);

        host.Step();
        var band = LogOverlayPass.BandHeight(SceneLogLines());
        var covered = new List<string>();
        foreach (var widget in screen.GetComponentsInChildren<UIWidget>())
        {
            // Labels always count, other widgets only with a box collider on the same object, so
            // plain decoration may lie under the log lines.
            if (widget is not UILabel && widget.GetComponent<UIBoxCollider>() is null)
            {
                continue;
            }

            var camera = widget.GetComponentInParent<UIRoot>()!.GetComponentInChildren<UICamera>()!;
            // Window pixels grow downwards, so the smallest Y is the top edge.
            var corners = widget.WorldCorners.Select(c => camera.WorldToScreen(c, Width, Height)).ToArray();
            var top = corners.Min(c => c.Y);
            var bottom = corners.Max(c => c.Y);
            // A shade or backdrop over the whole window is meant to lie under everything.
            var wholeWindow = top <= 0f && bottom >= Height && corners.Min(c => c.X) <= 0f && corners.Max(c => c.X) >= Width;
            // With a band of 70, a widget from 60 to 100 is reported and one starting at exactly
            // 70 passes.
            if (!wholeWindow && top < band)
            {
                // Collected rather than asserted here, so one failure names every covered widget.
                covered.Add($"{widget.SceneObject.Name} (top at {top:0} px)");
            }
        }

        Assert.True(covered.Count == 0, $"Under the log lines ({band:0} px) of {template}: {string.Join(", ", covered)}.");
    }

    private static void ShowAll(Transform part)
    {
        // The component search in the test does not ask for inactive objects, so a part left
        // hidden could escape the check.
        part.SceneObject.SetActive(true);
        foreach (var child in part.Children)
        {
            ShowAll(child);
        }
    }

    private static ResourceLibrary Library(string folder)
    {
        var library = new ResourceLibrary(new FolderStore(folder));
        UIAssetKinds.Register(library);
        return library;
    }

    /// <summary>How many messages the game scene's log capture keeps on screen.</summary>
    private static int SceneLogLines()
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(RepositoryFiles.Path("src/Desktop/Resources/Scenes/GameScene.json")));
        // Throwing keeps a renamed or missing setting from passing as a band of no lines.
        return FindLogLines(scene.RootElement) ?? throw new InvalidOperationException("The game scene carries no log capture with showLogSize.");
    }

    /// <summary>
    /// Searches depth first and returns the first match in document order, or null when the element
    /// holds none.
    /// </summary>
    private static int? FindLogLines(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            if (element.TryGetProperty("type", out var type) && type.ValueEquals("LogHandler")
                && element.TryGetProperty("fields", out var fields) && fields.TryGetProperty("showLogSize", out var lines))
            {
                return lines.GetInt32();
            }

            // An object that fails any of the three conditions is still searched, since the
            // handler may be nested at any depth.
            foreach (var property in element.EnumerateObject())
            {
                if (FindLogLines(property.Value) is { } found)
                {
                    return found;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                if (FindLogLines(item) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
