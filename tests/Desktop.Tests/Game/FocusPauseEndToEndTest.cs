/*
 * Moves the input focus between the game's window and a small xmessage window and waits for the
 * pause and resume messages in the game's log. The test first accepts the download so that the
 * scripts run, then focuses the game so that there is a focus to lose. WaitForWindow bridges the
 * time until the second window can be focused, and one 120 s token bounds the whole sequence.
 */
using System.Diagnostics;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo in a real window: when another window takes the focus the game's scripts hear that the
/// app paused, and when the player comes back to the game window that it resumed.
/// </summary>
public sealed class FocusPauseEndToEndTest : IDisposable
{
    private const string OtherWindow = "fernwhistle-other-window";

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [NeedsDisplayFact]
    public async Task Losing_the_focus_pauses_the_scripts_and_regaining_it_resumes_them()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xmessage"),
            "xdotool and xmessage are needed to move the focus (apt-get install xdotool x11-utils).");
        var confirm = ScreenPoints.ConsentConfirmButton();
        using var run = ProgramRun.Start("--frames", "100000", "--data-dir", data.Path);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await run.Within(run.Events.Shown(DemoSteps.Question), limit.Token, "The download's question");
        await run.ClickUntil(confirm, run.Events.ScriptsStarted(), limit.Token);
        await XInput.Focus("^Fernwhistle$", limit.Token);

        using var other = Process.Start(new ProcessStartInfo("xmessage", ["-name", OtherWindow, "-title", OtherWindow, "another program"]) { Environment = { ["DISPLAY"] = XInput.Display } })!;
        try
        {
            await WaitForWindow(OtherWindow, limit.Token);
            await XInput.Focus(OtherWindow, limit.Token);
            await run.Within(run.Logged("[Message] Paused"), limit.Token, "The scripts' pause on focus loss");
            // No resume may be logged yet, so the line awaited below has to come after this point.
            Assert.DoesNotContain("[Message] Resumed", run.Log);

            await XInput.Focus("^Fernwhistle$", limit.Token);
            await run.Within(run.Logged("[Message] Resumed"), limit.Token, "The scripts' resume on focus regain");
        }
        finally
        {
            // Ends the window even when a wait above fails; disposing the Process would leave it
            // open.
            other.Kill();
        }
    }

    /// <summary>
    /// Retries while focusing throws InvalidOperationException; success or another exception, such
    /// as the token's cancellation, ends the loop.
    /// </summary>
    private static async Task WaitForWindow(string name, CancellationToken cancel)
    {
        while (true)
        {
            try
            {
                await XInput.Focus(name, cancel);
                return;
            }
            catch (InvalidOperationException)
            {
                await Task.Delay(100, cancel);
            }
        }
    }
}
