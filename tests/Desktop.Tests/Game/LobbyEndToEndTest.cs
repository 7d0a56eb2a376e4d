using System.Numerics;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The sample's lobby in the real window, reached as a new player does (consent, guest sign-in,
/// real-name form): the sparks on the list's first row rise past the list's
/// top edge, and the clipping shader cuts them there, so the strip just above the list shows only
/// the lobby's background while the sparks glow inside the list.
/// </summary>
public sealed class LobbyEndToEndTest : IDisposable
{
    private const string LobbyPanel = "LobbyPanel";
    private const string DemoPanel = "DemoPanel";

    // The list's clip area in a 540x960 window (0.75 pixels per design unit, the root's centre at
    // (270, 480)): design x -280..280, y -250..10 about the root, so pixels x 60..480, y 473..668.
    // The sparks sit at design x 200 (pixel 420). The sheet's toggle sits at design (290, 606).
    private const int ListTop = 473;
    private static readonly Vector2 Toggle = new(270f + (290f * 0.75f), 480f - (505f * 0.75f));
    private const int SparksLeft = 380;
    private const int SparksRight = 460;

    private readonly string data = Path.Combine(Path.GetTempPath(), "fernwhistle-lobby-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public async Task Sparks_on_a_list_row_are_cut_at_the_list_edge()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var screenshot = Path.Combine(ResultsFolder.Path(), "lobby.png");
        File.Delete(screenshot);

        using (var run = ProgramRun.Start("--fixed-step", "--screenshot", screenshot, "--data-dir", data))
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);
            await DemoSteps.EnterAsANewGuest(run, limit.Token);

            // A new guest certifies its real name first.
            await DemoSteps.Certify(run, limit.Token);
            await run.Within(run.Events.Shown(LobbyPanel), limit.Token, "The lobby panel");
            await XInput.Click(Toggle, limit.Token);

            // Long enough for the sparks to rise well past the list's top edge.
            await run.Within(run.Events.GameTimePassed(3), limit.Token, "Three seconds of game time");
            await run.StopOnce(run.Events.PanelOpened(DemoPanel), limit.Token, "The demo panel");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log}");
        }

        var image = Raylib.LoadImage(screenshot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            static int Brightness(Color c) => c.R + c.G + c.B;

            // Above the edge: every pixel over the sparks' column matches the background further left in its row.
            var outside = 0;
            for (var y = ListTop - 22; y < ListTop - 2; y++)
            {
                var background = At(120, y);
                for (var x = SparksLeft; x < SparksRight; x++)
                {
                    var c = At(x, y);
                    if (Math.Abs(c.R - background.R) > 8 || Math.Abs(c.G - background.G) > 8 || Math.Abs(c.B - background.B) > 8)
                    {
                        outside++;
                    }
                }
            }

            // Inside the edge: the sparks glow brighter than the row beside them.
            var glowing = 0;
            for (var y = ListTop + 2; y < ListTop + 40; y++)
            {
                var row = Brightness(At(120, y));
                for (var x = SparksLeft; x < SparksRight; x++)
                {
                    glowing += Brightness(At(x, y)) > row + 90 ? 1 : 0;
                }
            }

            Assert.True(glowing > 40, $"only {glowing} spark pixels inside the list ({screenshot})");
            Assert.True(outside == 0, $"{outside} pixels above the list's edge are not background ({screenshot})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
