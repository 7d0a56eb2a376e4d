/*
 * Runs the demo program in a real window and checks its purchase, video, reminder and quit flows
 * from outside, through clicks, program events and log text. The abstract base holds the data
 * folder's path and the shared helpers; the nested test classes derive from it, and each starts
 * its own program on that folder. Every test first passes the download consent, and the two that
 * use the demo panel then sign in as a new guest. The order of steps matters, since each wait
 * confirms the state the next click needs. One cancellation token bounds a test's whole sequence.
 */
using System.Diagnostics;
using System.Numerics;
using Fernwhistle.Desktop.Tests.Platform;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo's device services in a real window, clicked as a player does: an item bought through the
/// sandbox payment sheet and granted by the game server, a rewarded video watched to its reward, a
/// reminder shown through the session bus and cancelled on coming back, and the quit dialog.
/// Each test is a class of its own (nested below) so that they run side by side.
/// </summary>
public abstract class DeviceServicesEndToEndTest : IDisposable
{
    private const string OtherWindow = "fernwhistle-other-window";

    /// <summary>
    /// Only a path: nothing in this class creates the folder. The GUID keeps tests that run side by
    /// side from sharing saved state, so each program starts as a fresh install.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "fernwhistle-device-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after the test method has finished, when its using variables, the program
    /// run among them, are already disposed. The folder may be missing if a test fails before
    /// starting the program, and Directory.Delete would throw then.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The entry as a new guest: the game server asks for the real name, so the player goes through
    /// the anti-addiction notice and the certification form, and the demo panel shows.
    /// </summary>
    private static async Task SignInAsANewGuest(ProgramRun run, CancellationToken limit)
    {
        await DemoSteps.EnterAsANewGuest(run, limit);
        await DemoSteps.Certify(run, limit, "LiLei");
        await run.Within(run.Events.Shown("DemoPanel"), limit, "The demo panel");
    }

    /// <summary>
    /// Checks before the first delay, so a condition that already holds returns at once. There is
    /// no time limit of its own: the token ends the polling with an OperationCanceledException.
    /// </summary>
    private static async Task Until(Func<bool> condition, CancellationToken cancel)
    {
        while (!condition())
        {
            await Task.Delay(100, cancel);
        }
    }

    private static async Task Until(Func<Task<bool>> condition, CancellationToken cancel)
    {
        while (!await condition())
        {
            await Task.Delay(100, cancel);
        }
    }

    /// <summary>
    /// Turns the InvalidOperationException of a failed focus into false so that Until can try
    /// again. Other exceptions, cancellation included, still reach the caller.
    /// </summary>
    private static async Task<bool> TryFocus(string window, CancellationToken cancel)
    {
        try
        {
            await XInput.Focus(window, cancel);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A point of the demo panel, given in the UI's design units from its centre, in the 540x960 window.</summary>
    private static Vector2 OnPanel(float x, float y)
    {
        // With a width of 540 the scale is 0.75. Design y grows upwards and window y downwards,
        // hence the minus: (135, -175) becomes x = 270 + 101.25 = 371.25 and y = 480 + 131.25 =
        // 611.25.
        const float scale = ScreenPoints.Width / 720f;
        return new Vector2((ScreenPoints.Width / 2f) + (x * scale), (ScreenPoints.Height / 2f) - (y * scale));
    }

    public sealed class PaymentsAndVideos : DeviceServicesEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task A_player_buys_gems_and_watches_a_video_for_coins()
        {
            Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
            var shot = Path.Combine(ResultsFolder.Path(), "device-services.png");
            using var run = ProgramRun.Start("--fixed-step", "--data-dir", data, "--screenshot", shot,
                "--setting", "AdsSandboxLoadDelayMs=200", "--setting", "AdsSandboxVideoSeconds=2");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);
            await SignInAsANewGuest(run, limit.Token);

            await run.ClickUntil(OnPanel(-255, -225), run.Logged("Shop opened"), limit.Token);
            // The filter needs the text and the button in the same dialog, so a different dialog
            // opening does not end the clicking early.
            await run.ClickUntil(OnPanel(220, -408), run.Events.WaitFor(e => e.Is(ProgramEvent.DialogShown) && e.Says("支付宝") && e.Buttons.Contains("支付")), limit.Token);
            await run.ClickUntil(OnPanel(135, -175), run.Logged("Purchase success!!!"), limit.Token);
            await run.Within(run.Logged("Purchase granted: gem60, 60 gems"), limit.Token, "The server's grant of the bought gems");

            await run.Within(run.Logged("Developer callback onAdLoad :"), limit.Token, "The video's load");
            await run.ClickUntil(OnPanel(-85, -225), run.Events.Shown("AdsVideo"), limit.Token);
            await run.Within(run.Logged("Video reward granted: 100 coins"), limit.Token, "The video's reward");
            await run.ClickUntil(OnPanel(290, 490), run.Events.Closed("AdsVideo"), limit.Token);

            // The program is stopped and waited for before the final checks, so the log is
            // complete when it is read and the screenshot is looked for only after the exit.
            run.Terminate();
            await run.WaitForExit(limit.Token);
            var log = run.Log;
            Assert.True(log.IndexOf("Developer onAdVideoStartEvent", StringComparison.Ordinal) < log.IndexOf("Developer onReward", StringComparison.Ordinal));
            Assert.DoesNotContain("IAPFailed", log, StringComparison.Ordinal);
            Assert.True(File.Exists(shot));
        }
    }

    [LongRunning]
    public sealed class Reminders : DeviceServicesEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task A_reminder_shows_on_the_desktop_and_coming_back_to_the_game_cancels_it()
        {
            Assert.True(PrivateSessionBus.Available && File.Exists("/usr/bin/xmessage"),
                "dbus-daemon and xmessage are needed (apt-get install dbus x11-utils).");
            using var bus = new PrivateSessionBus();
            // The recording server is on the private bus before the program starts, and the
            // environment variable below points the program at that bus, so its notifications are
            // recorded here. Disposal runs in reverse order: program, server, bus.
            using var desktop = await RecordingNotificationServer.StartAsync(bus.Address);
            using var run = ProgramRun.Start(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, "--frames", "100000", "--data-dir", data);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);
            await SignInAsANewGuest(run, limit.Token);

            await run.ClickUntil(OnPanel(85, -225), run.Logged("Reminder scheduled in 10 s"), limit.Token);
            await run.Within(Until(() => desktop.Calls.Length == 1, limit.Token), limit.Token, "The reminder on the desktop");
            Assert.Equal("Notify Fernwhistle 0 Qiluna 体力已恢复，快回来冒险吧！ 1 False", desktop.Calls[0]);

            using var other = Process.Start(new ProcessStartInfo("xmessage", ["-name", OtherWindow, "-title", OtherWindow, "another program"]) { Environment = { ["DISPLAY"] = XInput.Display } })!;
            try
            {
                // Process.Start can return before the window exists, so focusing is retried until
                // it succeeds.
                await Until(async () => await TryFocus(OtherWindow, limit.Token), limit.Token);
                // Waiting for the pause keeps the focus from moving back before the program has
                // noticed the loss.
                await run.Within(run.Logged("[Message] Paused"), limit.Token, "The pause on focus loss");
                await XInput.Focus("^Fernwhistle$", limit.Token);
                await run.Within(run.Logged("[Message] Resumed"), limit.Token, "The resume on focus regain");
                await run.Within(Until(() => desktop.Calls.Length == 2, limit.Token), limit.Token, "The reminder's cancel");
            }
            finally
            {
                // Disposing a Process does not end it, so without the kill the window would
                // outlive the test when a step above throws.
                other.Kill();
            }

            Assert.Equal("Close 100", desktop.Calls[1]);
        }
    }

    public sealed class QuitDialog : DeviceServicesEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task Closing_the_window_asks_first_and_the_game_ends_cleanly_on_confirmation()
        {
            using var run = ProgramRun.Start("--frames", "100000", "--data-dir", data);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await DemoSteps.ConsentToTheDownload(run, limit.Token);

            await XInput.AskToClose(limit.Token);
            await run.Within(run.Events.ShownSaying("确定要退出游戏吗"), limit.Token, "The quit dialog");
            Assert.False(run.HasExited);
            // Asks again while the dialog is open; the last assertion expects exactly one log line
            // about the open dialog after both requests.
            await XInput.AskToClose(limit.Token);
            await run.ClickUntil(OnPanel(135, -175), run.WaitForExit(limit.Token), limit.Token);

            Assert.Equal(0, run.ExitCode);
            Assert.Single(run.Log.Split('\n'), l => l.Contains("The quit dialog is open.", StringComparison.Ordinal));
        }
    }
}
