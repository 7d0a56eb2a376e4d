using System.Numerics;
using Fernwhistle.Desktop.Tests.Rendering;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The sign-in as a player goes through it in the real window (CI: under xvfb-run), with mouse clicks
/// and typed text through the X server: the update, a tap on the login entry, the real-name form
/// refused once for a wrong check character and accepted after the fix, the signed-in panel, its
/// "复制ID" onto the X clipboard; the next start enters with one tap. A second test signs in with the
/// sandbox WeChat through the platform panel and the sandbox's sheet.
/// Each test is a class of its own (nested below) so that the two run side by side.
/// </summary>
public abstract class LoginEndToEndTest : IDisposable
{
    private const string ManifestFetched = "LoadUpdate---->>>";
    private const string EntryOffered = "Demo save names";
    private const string CertificationAsked = "Demo asks for real-name certification";
    private const string LobbyOpen = "Demo lobby open for ";
    private const string Welcome = "Demo welcome: Welcome, ";
    private const string DemoPanel = "DemoPanel";

    // Where the widgets sit in the shared design space (launch screen, panel and sandbox templates).
    private static readonly Vector2 Entry = ScreenPoints.DesignPoint(0, -250);
    private static readonly Vector2 OtherWays = ScreenPoints.DesignPoint(0, -360);
    private static readonly Vector2 WechatButton = ScreenPoints.DesignPoint(0, 55);
    private static readonly Vector2 SheetConfirm = ScreenPoints.DesignPoint(130, -300);
    private static readonly Vector2 IdField = ScreenPoints.DesignPoint(0, 20);
    private static readonly Vector2 Submit = ScreenPoints.DesignPoint(130, -220);
    private static readonly Vector2 CopyId = ScreenPoints.DesignPoint(140, 120);
    private static readonly Vector2 AccountCopy = ScreenPoints.DesignPoint(-130, -120);
    private static readonly Vector2 AccountConfirm = ScreenPoints.DesignPoint(130, -120);

    private readonly string data = Path.Combine(Path.GetTempPath(), "fernwhistle-login-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task GuestRoad(ProgramRun run, Task started, string shot, CancellationToken limit)
    {
        await started;
        await run.ClickUntil(Entry, run.Events.ShownSaying(DemoSteps.CertificationQuestion), limit);
        await Certify(run, "110105194912310021", limit);
        await run.Within(run.Logged("Demo certification refused: 身份证号码校验位不正确"), limit, "The refusal of the wrong check character");

        // The form keeps what was typed: only the last character changes.
        await DemoSteps.OpenTheForm(run, limit);
        await XInput.Click(IdField, limit);
        await XInput.PressKey("BackSpace", limit);
        await XInput.Type("X", limit);
        await run.ClickUntil(Submit, run.Logged(LobbyOpen), limit);
        await run.Within(run.Logged(Welcome + "guest-"), limit, "The game server's welcome");
        var account = AccountOf(run.Log);

        await run.ClickUntil(CopyId, run.Events.NextShown(DemoSteps.Account), limit);
        await run.ClickUntil(AccountCopy, Until(async () => await XInput.ClipboardText(limit) == account, limit), limit);
        await run.StopOnce(run.ClickUntil(AccountConfirm, run.Events.NextShown(DemoPanel), limit), limit, "The panel back after the account display");
        Assert.True(PanelIsShown(shot), $"the signed-in panel is not on the last frame ({shot})");
    }

    private static async Task WechatRoad(ProgramRun run, Task started, string shot, CancellationToken limit)
    {
        await started;
        await run.ClickUntil([OtherWays, WechatButton], run.Events.ShownSaying("微信 授权登录"), limit);
        await run.ClickUntil(SheetConfirm, run.Events.ShownSaying(DemoSteps.CertificationQuestion), limit);
        await Certify(run, "11010519491231002X", limit);
        await run.Within(run.Logged(LobbyOpen + "wx_"), limit, "The lobby of the WeChat account");
        await run.StopOnce(Welcome + "wx_", limit);
        Assert.True(PanelIsShown(shot), $"the signed-in panel is not on the last frame ({shot})");
    }

    /// <summary>On a failure the program quits as a player closes it, so its last frame is saved beside the test's results.</summary>
    private static async Task ShowingTheScreenOnFailure(ProgramRun run, Task road)
    {
        try
        {
            await road;
        }
        catch (TimeoutException)
        {
            run.Terminate();
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await run.WaitForExit(grace.Token);
            throw;
        }
    }

    /// <summary>A fresh program that has downloaded the sample and shows its login entry.</summary>
    private ProgramRun StartUpdated(string screenshot, CancellationToken limit, out Task started)
    {
        File.Delete(screenshot);
        var run = ProgramRun.Start("--screenshot", screenshot, "--data-dir", data);
        started = Updated(run, limit);
        return run;
    }

    private static async Task Updated(ProgramRun run, CancellationToken limit)
    {
        await DemoSteps.ConsentToTheDownload(run, limit);
        await run.Within(run.Events.Shown(DemoSteps.Entry), limit, "The login entry");
    }

    /// <summary>The question, the notice, the form filled with a name and <paramref name="id"/>, and the submit.</summary>
    private static Task Certify(ProgramRun run, string id, CancellationToken limit) => DemoSteps.Certify(run, limit, "Li Lei", id);

    private static async Task Until(Func<Task<bool>> condition, CancellationToken cancel)
    {
        while (!await condition())
        {
            await Task.Delay(100, cancel);
        }
    }

    private static string AccountOf(string log)
    {
        var at = log.IndexOf(LobbyOpen, StringComparison.Ordinal) + LobbyOpen.Length;
        return log[at..log.IndexOf('\n', at)].Trim();
    }

    /// <summary>The panel's gold "发送" button: a wide patch of warm pixels in the upper half.</summary>
    private static bool PanelIsShown(string screenshot) => GreyFrames.WarmPixels(screenshot, ScreenPoints.Height / 4, ScreenPoints.Height / 2) > 5000;

    [LongRunning]
    public sealed class AsAGuest : LoginEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task A_guest_certifies_after_a_refusal_copies_the_identifier_and_the_next_start_enters_with_one_tap()
        {
            Assert.True(File.Exists("/usr/bin/xclip"), "xclip is needed to read the clipboard back (apt-get install xclip).");
            var results = ResultsFolder.Path();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));

            var shot = Path.Combine(results, "login-guest-panel.png");
            using (var run = StartUpdated(shot, limit.Token, out var started))
            {
                await ShowingTheScreenOnFailure(run, GuestRoad(run, started, shot, limit.Token));
            }

            var again = Path.Combine(results, "login-guest-again.png");
            using (var run = ProgramRun.Start("--screenshot", again, "--data-dir", data))
            {
                await run.Within(run.Logged(EntryOffered + " the account guest-"), limit.Token, "The saved guest account");
                await run.ClickUntil(Entry, run.Logged(LobbyOpen), limit.Token);
                await run.StopOnce(Welcome + "guest-", limit.Token);
                Assert.DoesNotContain(CertificationAsked, run.Log);
                Assert.DoesNotContain(ManifestFetched, run.Log);
                Assert.DoesNotContain("LuaScriptException", run.Log);
                Assert.True(PanelIsShown(again), $"the signed-in panel is not on the second start's last frame ({again})");
            }
        }
    }

    [LongRunning]
    public sealed class ThroughTheSandboxWechat : LoginEndToEndTest
    {
        [NeedsDisplayFact]
        public async Task A_sandbox_WeChat_sign_in_from_the_platform_panel_reaches_the_signed_in_panel()
        {
            var shot = Path.Combine(ResultsFolder.Path(), "login-wechat-panel.png");
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
            using var run = StartUpdated(shot, limit.Token, out var started);
            await ShowingTheScreenOnFailure(run, WechatRoad(run, started, shot, limit.Token));
        }
    }
}
