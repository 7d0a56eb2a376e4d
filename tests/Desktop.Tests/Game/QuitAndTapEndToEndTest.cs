using System.Diagnostics;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo in a real window (CI: under xvfb-run) as a player meets it on a touchpad and as a session
/// ends it: taps whose press and release come with no pause between, and SIGTERM while it runs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuitAndTapEndToEndTest : IDisposable
{
    private const string ManifestFetched = "LoadUpdate---->>>";
    private const string ScriptsStarted = "Demo scripts started";
    private const string EntryOffered = "Demo save names";

    // What the check on the main thread logs when something else touches the scene, the UI or the scripts.
    private const string OffMainThread = "was used on thread";

    private readonly string data = Path.Combine(Path.GetTempPath(), "fernwhistle-quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public async Task A_tap_on_the_consent_button_starts_the_update_and_SIGTERM_then_closes_the_game_cleanly_within_three_seconds()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var confirm = ProgramRun.ConsentConfirmButton();
        using var run = ProgramRun.Start("--data-dir", data);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));

        await run.Within(run.Logged(ManifestFetched), limit.Token, "The fetch of the resource list");
        await run.ClickUntil(confirm, run.Logged(ScriptsStarted), limit.Token, tap: true);
        await run.Within(run.Logged(EntryOffered), limit.Token, "The login entry");

        var closing = Stopwatch.StartNew();
        run.Terminate();
        await run.WaitForExit(limit.Token);
        closing.Stop();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log}");
        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(3), $"the program took {closing.Elapsed.TotalSeconds:0.0} s to close:\n{run.Log}");
        Assert.Contains("Demo scripts closed", run.Log);
        Assert.Contains("Demo game server stopped", run.Log);
        Assert.DoesNotContain(OffMainThread, run.Log);

        // What the scripts stored while closing is on disk.
        var preferences = Directory.GetFiles(data, "PlayerPreferences.json", SearchOption.AllDirectories);
        Assert.Contains(preferences, file => File.ReadAllText(file).Contains("DemoEchoesSent", StringComparison.Ordinal));
    }
}
