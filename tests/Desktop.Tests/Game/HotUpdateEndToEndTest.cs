using System.Numerics;
using Fernwhistle.Desktop.Tests.Rendering;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo as a player meets it, in a real window (CI: under xvfb-run): a fresh install asks for
/// consent, a real click on the window's confirm button starts the download, and the sample's
/// scripts start and show the login entry; the next start finds the versions equal and shows the
/// entry without downloading.
/// Clicks go through the X server with xdotool, the way a mouse's do.
/// </summary>
public sealed class HotUpdateEndToEndTest : IDisposable
{
    private const int Height = ScreenPoints.Height;
    private const string ScriptsStarted = "Demo scripts started";
    private const string ManifestFetched = "LoadUpdate---->>>";

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [NeedsDisplayFact]
    public async Task A_fresh_install_downloads_after_a_click_and_the_next_start_goes_straight_to_the_game()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var confirm = ScreenPoints.ConsentConfirmButton();
        var results = ResultsFolder.Path();

        var first = await RunProgram(Path.Combine(results, "update-first-run.png"), clickAt: confirm);
        Assert.True(first.ExitCode == 0, $"first run exit code {first.ExitCode}:\n{first.Log}");
        Assert.Contains(ManifestFetched, first.Log);
        Assert.Contains(ScriptsStarted, first.Log);
        Assert.True(EntryIsShown(first.Screenshot), $"the login entry is not on the first run's last frame ({first.Screenshot})");

        var second = await RunProgram(Path.Combine(results, "update-second-run.png"), clickAt: null);
        Assert.True(second.ExitCode == 0, $"second run exit code {second.ExitCode}:\n{second.Log}");
        Assert.DoesNotContain(ManifestFetched, second.Log);
        Assert.Contains(ScriptsStarted, second.Log);
        Assert.True(EntryIsShown(second.Screenshot), $"the login entry is not on the second run's last frame ({second.Screenshot})");
    }

    private async Task<(int ExitCode, string Log, string Screenshot)> RunProgram(string screenshot, Vector2? clickAt)
    {
        File.Delete(screenshot);
        using var run = ProgramRun.Start("--fixed-step", "--screenshot", screenshot, "--data-dir", data.Path);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        if (clickAt is { } point)
        {
            // The query box opens once every file is checked; a player clicks until it answers.
            await run.Within(run.Events.Shown(DemoSteps.Question), limit.Token, "The download's question");
            await run.ClickUntil(point, run.Events.ScriptsStarted(), limit.Token);
        }

        await run.StopOnce(run.Events.Shown(DemoSteps.Entry), limit.Token, "The login entry");
        return (run.ExitCode, run.Log, screenshot);
    }

    /// <summary>The launch screen's gold login entry (plain or under the pointer): a wide patch of warm pixels in the lower half.</summary>
    private static bool EntryIsShown(string screenshot) => GreyFrames.WarmPixels(screenshot, Height / 2, Height * 3 / 4) > 5000;
}
