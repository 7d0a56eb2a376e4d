/*
 * Compares a screenshot of the running program with reference pictures of its status line. The
 * program runs first, for a fixed number of frames, and saves its last one. The test then opens
 * its own window, draws the template's status label alone and draws hollow boxes in the same
 * place. BestOverlap scores the screenshot against both pictures, and the test passes when the
 * glyphs match well and the boxes clearly worse, which shows that the font really has these
 * characters.
 */
using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Desktop.Tests.Rendering;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// Runs the program in a window (CI: under xvfb-run) against a server list address that accepts and
/// never answers, so the launch screen stays on its first status line, and checks the last frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchScreenEndToEndTest : IDisposable
{
    private const int Width = ScreenPoints.Width;
    private const int Height = ScreenPoints.Height;
    /// <summary>
    /// Drawn into the reference picture, so it must equal the text the launch screen shows while it
    /// waits for the server list.
    /// </summary>
    private const string Status = "正在获取服务器信息";

    private readonly TempFolder folder = new();

    // Accepts the server list request and never answers it.
    private readonly LocalHttpServer silentServer = new(_ => null);

    public void Dispose()
    {
        silentServer.Dispose();
        folder.Dispose();
    }

    [NeedsDisplayFact]
    public async Task The_program_reaches_the_launch_screen_and_draws_its_status_in_real_glyphs()
    {
        var screenshot = Path.Combine(ResultsFolder.Path(), "launch-screen.png");
        // Removes the picture of an earlier run, which could otherwise be compared in place of a
        // new one.
        File.Delete(screenshot);

        var (exitCode, log) = await RunProgram(screenshot);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{log}");
        // Shows that the program got as far as requesting the list, so a failed comparison
        // afterwards concerns the drawing.
        Assert.True(silentServer.Requests.Count > 0, "the launch screen never asked for the server list:\n" + log);
        var shot = GreyFrames.Load(screenshot, Width, Height);
        var (alone, boxes, band) = RenderStatusAlone();

        var lit = alone.Count(p => p > 160);
        var glyphMatch = BestOverlap(shot, alone, band);
        var boxMatch = BestOverlap(shot, boxes, band);
        // Guards the reference itself: an almost empty picture would make the overlap shares
        // meaningless.
        Assert.True(lit > 300, $"the status text alone lit only {lit} pixels");
        Assert.True(glyphMatch > 0.85, $"only {glyphMatch:P0} of the status glyphs appear on the launch screen ({screenshot})");
        // Boxes overlap real glyphs a little anyway, so a gap is required and not zero. With a
        // glyph match of 0.95, the box match must stay below 0.65.
        Assert.True(boxMatch < glyphMatch - 0.3, $"the status looks like missing-glyph boxes ({boxMatch:P0} box overlap)");
    }

    private async Task<(int ExitCode, string Log)> RunProgram(string screenshot)
    {
        // The program ends by itself after 240 frames; the 90-second limit is for a run that
        // hangs.
        using var program = ProgramRun.Start(
            "--frames", "240", "--fixed-step", "--screenshot", screenshot, "--data-dir", folder.File("data"),
            "--setting", "WebServer=" + silentServer.Origin);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await program.WaitForExit(limit.Token);
        return (program.ExitCode, program.Log);
    }

    /// <summary>The status label of the shipped template drawn alone, the same place drawn as boxes, and the rows it covers.</summary>
    private static (byte[] Alone, byte[] Boxes, (int Top, int Bottom) Band) RenderStatusAlone()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "status alone");
        try
        {
            var run = new RunContext();
            run.Platform.ScreenWidth = Width;
            run.Platform.ScreenHeight = Height;
            using var renderer = RaylibUiRenderer.Create(null);
            var host = new HeadlessHost();
            var info = StatusLabelOfTheTemplate(host.World);
            info.Text = Status;
            host.Step();

            var alone = GreyFrames.Capture(() => renderer.Draw(host.World));
            // Finds the rows that hold a pixel brighter than 160, the same threshold BestOverlap
            // uses.
            var rows = Enumerable.Range(0, Height).Where(y => Enumerable.Range(0, Width).Any(x => alone[(y * Width) + x] > 160)).ToArray();
            Assert.NotEmpty(rows);
            // Widens the rows by six on each side, which the size below takes off again. For lit
            // rows 500 to 530 the band is 494 to 536 and the size 30, so the nine boxes span 270
            // pixels, each 26 wide and starting at row 502.
            var band = (rows[0] - 6, rows[^1] + 6);
            var size = band.Item2 - band.Item1 - 12;
            var left = (Width - (size * Status.Length)) / 2f;
            var boxes = GreyFrames.Capture(() =>
            {
                for (var i = 0; i < Status.Length; i++)
                {
                    Raylib.DrawRectangleLinesEx(new Rectangle(left + (i * size) + 2f, band.Item1 + 8f, size - 4f, size - 4f), 2f, Color.White);
                }
            });
            return (alone, boxes, band);
        }
        finally
        {
            // Runs even when an assertion above throws, so the window does not stay open for later
            // tests.
            Raylib.CloseWindow();
        }
    }

    /// <summary>The shipped launch screen with everything but its camera and status line switched off, its logic idle.</summary>
    private static UILabel StatusLabelOfTheTemplate(World world)
    {
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        var prototype = library.LoadTemplate("UI/GameStartUI") ?? throw new FileNotFoundException("UI/GameStartUI.json is not among the shipped resources.");
        var screen = world.Instantiate(prototype);
        // With its logic off, the component cannot replace the text the caller sets when the host
        // steps.
        screen.GetComponent<GameStartUI>()!.Enabled = false;
        foreach (var child in screen.Transform.Children.ToArray())
        {
            // The camera stays on because the label is drawn through it.
            child.SceneObject.SetActive(child.SceneObject.Name is GameStartUI.CameraChildName or "Info");
        }

        return screen.Transform.Find("Info")!.SceneObject.GetComponent<UILabel>()!;
    }

    /// <summary>The share of <paramref name="reference"/>'s lit pixels lit in <paramref name="shot"/> too, at the best small horizontal shift (the dots move centred text).</summary>
    private static double BestOverlap(byte[] shot, byte[] reference, (int Top, int Bottom) band)
    {
        var best = 0.0;
        // Tries 49 shifts and keeps the best share: 360 of 400 lit pixels matched gives 0.9.
        // Columns start and stop 24 short of the edges, so x plus shift stays within its row. The
        // band must lie inside the frame, as rows are not checked.
        for (var shift = -24; shift <= 24; shift++)
        {
            int lit = 0, matched = 0;
            for (var y = band.Top; y <= band.Bottom; y++)
            {
                for (var x = 24; x < Width - 24; x++)
                {
                    if (reference[(y * Width) + x] > 160)
                    {
                        lit++;
                        matched += shot[(y * Width) + x + shift] > 160 ? 1 : 0;
                    }
                }
            }

            // A reference with no lit pixel in the band scores 0, which avoids dividing by zero.
            best = Math.Max(best, lit == 0 ? 0 : matched / (double)lit);
        }

        return best;
    }
}
