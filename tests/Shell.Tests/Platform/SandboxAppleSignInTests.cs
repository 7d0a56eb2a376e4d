/*
 * Plays Apple sign-ins against the sandbox through a login scene: taps on the game-start screen
 * open the SocialSandbox sheet, and a tap on the sheet gives the answer. An answer reaches its
 * callback only with a later frame or a ProcessPending call, so the tests step before they check
 * the outcome. What comes out is read from the scene's call record, the screen's info text, the
 * log and the stored Apple user id.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Platform.Apple;
using Fernwhistle.Shell.Tests.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Platform;

public sealed class SandboxAppleSignInTests : IDisposable
{
    private readonly LoginScene scene = new(world => new SandboxAppleSignIn(world));

    public void Dispose() => scene.Dispose();

    private SandboxAppleSignIn Apple => (SandboxAppleSignIn)scene.Screen._appleSignInManager!;

    /// <summary>
    /// Kept after the first successful find, so a test can still ask a closed sheet for its state
    /// or click its buttons. The first read must therefore come while the sheet is open.
    /// </summary>
    private SceneObject? sheet;

    // Looked up while it shows: finding by path skips inactive objects.
    private SceneObject Sheet => sheet ??= scene.World.Find("SocialSandbox/Sheet")!;

    [Fact]
    public void The_Apple_button_asks_on_the_sandbox_sheet_and_a_granted_sign_in_enters_and_is_remembered()
    {
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);
        Assert.True(scene.Screen.Select3rdPlatformPaneliOS!.ActiveSelf);

        scene.Click(scene.Screen.ButtonApple!);
        Assert.True(Sheet.ActiveSelf);
        var body = Sheet.Transform.Find("Body")!.SceneObject.GetComponent<UILabel>()!.Text;
        Assert.Contains("姓名：", body, StringComparison.Ordinal);
        Assert.Contains("邮箱：", body, StringComparison.Ordinal);

        scene.Click(Sheet.Transform.Find("Confirm")!.SceneObject);
        scene.Step();

        // The sign-in is the scripts' now: the attempt's time-out brings no entry back behind them.
        scene.StepSeconds(7.1);
        Assert.False(scene.Screen.GameStartButtons!.ActiveSelf);
        Assert.NotEqual("操作超时", scene.Screen.mInfoString);
        // The anchors make this the whole record: exactly one entry, with the dots of the user id
        // escaped to match literally.
        Assert.Matches($"^EnterGame\\(23,{Apple.User.Replace(".", "\\.", StringComparison.Ordinal)},sandbox\\.[^,]+,\\)$", scene.Calls);
        Assert.Equal(Apple.User, scene.World.Run.Preferences.GetString(GameStartUI.AppleUserIdKey));
        Assert.False(Sheet.ActiveSelf);

        // The next tap on the entry of a known Apple account checks the credential and enters.
        scene.Game.OnLuaDataCheck(true, 23);
        scene.Click(scene.Screen.GameStartButtons!);
        scene.Step();
        // The earlier entry is still in the record, hence the check of its end. The third argument
        // is empty here, where the sheet's sign-in passed a sandbox text.
        Assert.EndsWith($";EnterGame(23,{Apple.User},,)", scene.Calls, StringComparison.Ordinal);
    }

    // One state on screen at a time: once the time-out brings the entry back, the sheet is gone and its buttons answer nothing.
    [Fact]
    public void The_sign_in_time_out_takes_the_sheet_away_unanswered()
    {
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);
        scene.Click(scene.Screen.ButtonApple!);
        Assert.True(Sheet.ActiveSelf);

        scene.StepSeconds(7.1);

        Assert.False(Sheet.ActiveSelf);
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf);
        Assert.Equal("操作超时", scene.Screen.mInfoString);
        // Clicks the hidden button through the kept reference; the step then gives a wrongly
        // queued answer the chance to show up in the record.
        scene.Click(Sheet.Transform.Find("Confirm")!.SceneObject);
        scene.Step();
        Assert.Equal("", scene.Calls);
    }

    [Fact]
    public void A_cancelled_sheet_fails_the_sign_in_and_a_quick_login_finds_no_credential()
    {
        scene.Screen.SignInWithApple();
        scene.Click(Sheet.Transform.Find("Cancel")!.SceneObject);
        scene.Step();
        Assert.Equal("操作出错", scene.Screen.mInfoString);
        Assert.Contains(scene.Log.Warnings, w => w == "Sign in with Apple failed Canceled The user canceled the authorization.");

        scene.Screen.AttemptQuickLogin();
        scene.Step();
        Assert.Contains(scene.Log.Warnings, w => w.StartsWith("Quick Login Failed Unknown", StringComparison.Ordinal));
        Assert.Equal("", scene.Calls);
    }

    [Fact]
    public void A_revoked_credential_reaches_the_revoked_callback_and_then_checks_as_revoked()
    {
        scene.Screen.SignInWithApple();
        scene.Click(Sheet.Transform.Find("Confirm")!.SceneObject);
        scene.Step();

        // Needs the granted sign-in above, which stored the user id that the revocation must
        // remove.
        Apple.Revoke();
        scene.Step();

        Assert.EndsWith(";OnLoggedOut4399()", scene.Calls, StringComparison.Ordinal);
        Assert.False(scene.World.Run.Preferences.HasKey(GameStartUI.AppleUserIdKey));
        AppleCredentialState? state = null;
        Apple.GetCredentialState(Apple.User, s => state = s, _ => { });
        // The manager is asked directly here, so the test delivers the answer itself; until then
        // state stays null.
        Apple.ProcessPending();
        Assert.Equal(AppleCredentialState.Revoked, state);
        // Reuses state, which still holds Revoked, so a callback that did not run would fail the
        // check.
        Apple.GetCredentialState("someone-else", s => state = s, _ => { });
        Apple.ProcessPending();
        Assert.Equal(AppleCredentialState.NotFound, state);
    }
}
