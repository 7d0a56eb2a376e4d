using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo in a real window (CI: under xvfb-run) as a player meets it on a touchpad and as a session
/// ends it: taps whose press and release come with no pause between, typing, and SIGTERM while it runs.
/// The taps and the signals are classes of their own (nested below) so that they run side by side.
/// </summary>
public abstract class QuitAndTapEndToEndTest : IDisposable
{
    private const string LobbyOpen = "Demo lobby open";
    private const string Welcome = "Demo welcome: ";

    // What the check on the main thread logs when something else touches the scene, the UI or the scripts.
    private const string OffMainThread = "was used on thread";

    /// <summary>
    /// xunit builds a new instance for each test case, so the SIGINT case cannot find files left by
    /// the SIGTERM case. Disposal comes after the test method has ended, and so after its run has
    /// been disposed.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>The design position of a direct child of the demo panel, as its template gives it.</summary>
    private static Vector2 DemoPanelPosition(string child)
    {
        // Read from the template, so moving the button there moves the tap with it. Only direct
        // children are searched, and a name that is not found throws instead of giving a wrong
        // point.
        using var template = JsonDocument.Parse(File.ReadAllText(RepositoryFiles.Path("samples/demo/ui/demo/DemoPanel.json")));
        var position = template.RootElement.GetProperty("children").EnumerateArray()
            .First(c => c.GetProperty("name").GetString() == child).GetProperty("position");
        return new Vector2(position[0].GetSingle(), position[1].GetSingle());
    }

    public sealed class Taps : QuitAndTapEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task Taps_and_typing_with_no_pause_between_press_and_release_each_count_from_the_update_to_forty_Echoes()
        {
            Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
            var goCertify = ScreenPoints.GoCertButton();
            var (nameField, idField, certify) = ScreenPoints.CertificationForm();
            var send = ScreenPoints.GuiPoint(DemoPanelPosition("SendButton"));
            using var run = ProgramRun.Start("--data-dir", data.Path);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));

            await DemoSteps.ConsentToTheDownload(run, limit.Token, tap: true);
            await DemoSteps.EnterAsANewGuest(run, limit.Token, tap: true);

            // The question, its notice and the form each answer a single tap.
            var notice = run.Events.NextShown(DemoSteps.Notice);
            await XInput.Tap(ScreenPoints.ConsentConfirmButton(), limit.Token);
            await run.Within(notice, limit.Token, "The notice after one tap on the question");
            var form = run.Events.NextShown(DemoSteps.Form);
            await XInput.Tap(goCertify, limit.Token);
            await run.Within(form, limit.Token, "The form after one tap on the notice");
            await XInput.Tap(nameField, limit.Token);
            await XInput.TypeQuickly("Li Lei", limit.Token);
            await XInput.Tap(idField, limit.Token);
            await XInput.TypeQuickly(DemoSteps.IdentityNumber("11010519491231002"), limit.Token);
            await XInput.Tap(certify, limit.Token);
            await run.Within(run.Logged(LobbyOpen), limit.Token, "The lobby after the certification (the typed name and number arrived whole)");
            await run.Within(run.Logged(Welcome), limit.Token, "The game server's welcome on the panel");

            for (var i = 0; i < 20; i++)
            {
                await XInput.Tap(send, limit.Token);
            }

            await run.Within(run.Logged("Echo reply: 你好 #20"), limit.Token, "The twentieth Echo");
            await XInput.TapBurst(send, 20, limit.Token);
            await run.Within(run.Logged("Echo reply: 你好 #40"), limit.Token, "The fortieth Echo, after twenty taps in one burst");

            // A tap counted twice would bring its Echo before the program has closed.
            run.Terminate();
            await run.WaitForExit(limit.Token);
            Assert.Equal(40, run.Count("Echo reply: "));
            Assert.DoesNotContain(OffMainThread, run.Log);
        }
    }

    public sealed class Signals : QuitAndTapEndToEndTest
    {
        [NeedsDisplayTheory]
        [InlineData("SIGTERM")]
        [InlineData("SIGINT")]
        public async Task A_signal_closes_the_running_game_as_its_window_would_within_three_seconds_with_its_files_on_disk_even_when_started_with_it_ignored(string signal)
        {
            Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
            using var run = ProgramRun.StartWithQuitSignalsIgnored("--data-dir", data.Path);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);
            await run.Within(run.Events.Shown(DemoSteps.Entry), limit.Token, "The login entry");

            var closing = Stopwatch.StartNew();
            if (signal == "SIGINT")
            {
                run.Interrupt();
            }
            else
            {
                run.Terminate();
            }

            // A signal that does not reach the close fails here, not at the whole test's limit.
            using var closeLimit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await run.WaitForExit(closeLimit.Token);
            closing.Stop();

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log}");
            Assert.True(closing.Elapsed < TimeSpan.FromSeconds(3), $"the program took {closing.Elapsed.TotalSeconds:0.0} s to close:\n{run.Log}");
            Assert.Contains("Demo scripts closed", run.Log);
            Assert.Contains("Demo game server stopped", run.Log);
            Assert.DoesNotContain(OffMainThread, run.Log);

            // What the scripts stored while closing is on disk.
            var preferences = Directory.GetFiles(data.Path, "PlayerPreferences.json", SearchOption.AllDirectories);
            Assert.Contains(preferences, file => File.ReadAllText(file).Contains("DemoEchoesSent", StringComparison.Ordinal));
        }

        [NeedsDisplayTheory]
        [InlineData(10)]
        [InlineData(50)]
        public async Task A_second_SIGTERM_soon_after_the_first_ends_the_program_at_once_after_the_close_hooks_stored_their_preferences(int gapMs)
        {
            Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
            using var run = ProgramRun.Start("--data-dir", data.Path);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);
            await run.Within(run.Events.Shown(DemoSteps.Entry), limit.Token, "The login entry");

            var closing = Stopwatch.StartNew();
            run.Terminate();
            Thread.Sleep(TimeSpan.FromMilliseconds(gapMs));
            run.Terminate();
            using var closeLimit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await run.WaitForExit(closeLimit.Token);
            closing.Stop();

            Assert.True(run.ExitCode == 143, $"exit code {run.ExitCode}:\n{run.Log}");
            Assert.True(closing.Elapsed < TimeSpan.FromSeconds(2), $"the program took {closing.Elapsed.TotalSeconds:0.0} s to end:\n{run.Log}");
            var preferences = Directory.GetFiles(data.Path, "PlayerPreferences.json", SearchOption.AllDirectories);
            Assert.True(preferences.Any(file => File.ReadAllText(file).Contains("DemoEchoesSent", StringComparison.Ordinal)), $"the close hook's preference is missing:\n{run.Log}");
            Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
        }
    }
}
