/*
 * Drives the login entry of the launch screen from its buttons to the script functions it calls,
 * with a scripted social SDK and a scripted Apple sign-in giving the answers. A test sets those
 * answers, reports what the scripts know through OnLuaDataCheck, clicks, and runs a frame so that
 * the answer arrives. It then compares the recorded script calls, the info text and the visible
 * buttons. Tests that need Apple swap the shared scene before anything else, because the plugin
 * goes in while a scene is being built.
 */
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Platform.Apple;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Tests.Platform;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

public sealed class LoginEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no state carries over between
    /// cases. The field is not readonly because UseApple replaces the scene.
    /// </summary>
    private LoginScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The columns are whether an account is known, its platform number, the expected script call
    /// and the start of the expected text. The recorder joins arguments with commas, so
    /// "EnterGame(0,,,)" is a call with four arguments, 0 and three empty strings. Platform -1 must
    /// enter as 0, while 2 and 5 both take the WeChat path.
    /// </summary>
    public static TheoryData<bool, int, string, string> KnownAccounts => new()
    {
        { true, 0, "EnterGame(0,,,)", "游客登录" },
        { true, -1, "EnterGame(0,,,)", "游客登录" },
        { true, 5, "EnterGameWechat()", "第三方平台登录" },
        { true, 2, "EnterGameWechat()", "第三方平台登录" },
    };

    [Theory]
    [MemberData(nameof(KnownAccounts))]
    public void A_tap_on_the_entry_signs_in_with_what_the_scripts_know(bool hasAccount, int platform, string call, string info)
    {
        scene.Game.OnLuaDataCheck(hasAccount, platform);
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf);
        Assert.Equal("", scene.Screen.mInfoString);

        scene.Click(scene.Screen.GameStartButtons);

        Assert.Equal(call, scene.Calls);
        // Compares the start of the label only, so text that follows the message does not break
        // the test.
        Assert.StartsWith(info, scene.Screen.Info!.Text, StringComparison.Ordinal);
        Assert.False(scene.Screen.GameStartButtons.ActiveSelf);
    }

    [Fact]
    public void Without_an_account_the_entry_opens_the_Android_panel_and_its_close_button_brings_the_entry_back()
    {
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);

        Assert.True(scene.Screen.Select3rdPlatformPanel!.ActiveSelf);
        Assert.False(scene.Screen.Select3rdPlatformPaneliOS!.ActiveSelf);
        // An empty string means that no script function was called: opening the panel must not
        // sign anyone in.
        Assert.Equal("", scene.Calls);

        scene.Click(scene.Screen.ButtonClose3rdPlatformPanel!);
        Assert.False(scene.Screen.Select3rdPlatformPanel.ActiveSelf);
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf);
    }

    [Fact]
    public void OnLuaDataCheck_without_a_launch_screen_only_logs()
    {
        // The frame after DestroySelf lets the screen go away before the check arrives.
        scene.Screen.DestroySelf();
        scene.Step();

        scene.Game.OnLuaDataCheck(true, 0);

        Assert.Contains(scene.Log.Entries, e => e.Text == "GameStartUI no exist!");
        Assert.Equal("", scene.Calls);
    }

    /// <summary>
    /// Two numberings meet here. The SDK knows a platform by its SocialPlatform code (22 for
    /// WeChat, 24 for QQ), while the scripts receive 2 and 1, so the WeChat row ends in
    /// "EnterGame(2,u-22,t-22,)".
    /// </summary>
    public static TheoryData<string, int, int, string> SocialButtons => new()
    {
        { nameof(GameStartUI.ButtonWechart), SocialPlatform.WeChat, 2, "微信账号登入" },
        { nameof(GameStartUI.ButtonQQ), SocialPlatform.QQ, 1, "进入游戏" },
    };

    [Theory]
    [MemberData(nameof(SocialButtons))]
    public void A_platform_button_forgets_the_authorisation_fetches_the_profile_and_enters_with_the_platform_number(
        string button, int code, int number, string info)
    {
        scene.Sdk.Authorizations[code] = new Dictionary<string, object?> { ["userID"] = "u-" + code, ["token"] = "t-" + code };
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);

        // Clicks without running a frame, unlike scene.Click, so the waiting state between the
        // request and its answer can be checked.
        UIEventsClick(button);
        // The order matters: the old authorisation is cancelled before the profile is requested.
        Assert.Equal([$"CancelAuthorize {code}", $"GetUserInfo {code}"], scene.Sdk.Calls);
        Assert.Equal(info, scene.Screen.mInfoString);
        Assert.False(scene.Screen.Select3rdPlatformPanel!.ActiveSelf);
        Assert.True(scene.Screen.mIsWaiting3rdPlatform);

        // This frame delivers the SDK's answer, which ends the wait and enters the game.
        scene.Step();
        Assert.Equal($"EnterGame({number},u-{code},t-{code},)", scene.Calls);
        Assert.False(scene.Screen.GameStartButtons!.ActiveSelf);
        Assert.Equal("第三方账号登录", scene.Screen.mInfoString);
        Assert.False(scene.Screen.mIsWaiting3rdPlatform);
        // Eight seconds is past the seven-second time-out, so the unchanged text shows that a
        // finished sign-in is not reported as timed out.
        scene.StepSeconds(8);
        Assert.Equal("第三方账号登录", scene.Screen.mInfoString);
    }

    public static TheoryData<string, SocialAnswer, string> UnfinishedSignIns => new()
    {
        { "cancelled", SocialAnswer.Cancel, "操作取消" },
        { "failed", SocialAnswer.Fail("at Sdk.Login", "network down"), "操作出错" },
    };

    [Theory]
    [MemberData(nameof(UnfinishedSignIns))]
    public void A_cancelled_or_failed_sign_in_shows_the_entry_and_the_time_out_replaces_its_text_seven_seconds_after_the_tap(
        string what, SocialAnswer answer, string info)
    {
        scene.Sdk.UserInfoAnswer = answer;
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);
        UIEventsClick(nameof(GameStartUI.ButtonWechart));
        scene.Step();

        // The case name serves as the failure message, which tells the theory's rows apart.
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf, what);
        Assert.Equal(info, scene.Screen.mInfoString);
        Assert.Equal("", scene.Calls);
        if (answer.State == SocialResultState.Fail)
        {
            Assert.Contains(scene.Log.Entries, e => e.Text == "fail! throwable stack = at Sdk.Login; error msg = network down");
        }

        // The two waits straddle the time-out. One frame and 6.5 seconds after the tap the result
        // text must still stand; another 0.6 seconds brings the total above 7, and the time-out
        // text replaces it.
        scene.StepSeconds(6.5);
        Assert.Equal(info, scene.Screen.mInfoString);
        Assert.DoesNotContain("WithdrawSignIn", scene.Sdk.Calls);
        scene.StepSeconds(0.6);
        Assert.Equal("操作超时", scene.Screen.mInfoString);
        Assert.False(scene.Screen.mIsWaiting3rdPlatform);
        // The last SDK call is the withdrawal, and the check before the time-out showed it had not
        // been made earlier.
        Assert.Equal("WithdrawSignIn", scene.Sdk.Calls[^1]);
    }

    /// <summary>
    /// Each record lacks a usable user or token in its own way: the whole record is null, a key is
    /// absent, the user is empty, or the user is null beside a token that is a number.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?> BrokenRecords => new()
    {
        { "no record", null },
        { "no token", new() { ["userID"] = "u1" } },
        { "empty user", new() { ["userID"] = "", ["token"] = "t" } },
        { "token of another kind, user null", new() { ["userID"] = null, ["token"] = 42L } },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void An_authorisation_record_without_a_user_or_token_fails_the_sign_in_instead_of_entering_as_nobody(
        string what, Dictionary<string, object?>? record)
    {
        scene.Sdk.Authorizations[SocialPlatform.WeChat] = record;
        // The profile request itself succeeds, so the failure has to come from the stored record.
        scene.Sdk.UserInfoAnswer = SocialAnswer.Success(null);
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);
        UIEventsClick(nameof(GameStartUI.ButtonWechart));

        scene.Step();

        Assert.Equal("", scene.Calls);
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf, what);
        Assert.Equal("操作出错", scene.Screen.mInfoString);
        Assert.Contains(scene.Log.Entries, e => e.Text.Contains("authorisation record", StringComparison.Ordinal));
    }

    [Fact]
    public void A_numeric_user_identifier_enters_as_its_text()
    {
        // The identifier is a long here, and the script must receive it as the text "1234".
        scene.Sdk.Authorizations[SocialPlatform.QQ] = new Dictionary<string, object?> { ["userID"] = 1234L, ["token"] = "t" };

        scene.Game.LuaEnterGameReAuth(1);
        scene.Step();

        // The script number 1 leads to the SDK code 24. There is no CancelAuthorize call as there
        // is after a button click, so this path uses the authorisation already held.
        Assert.Equal(["GetUserInfo 24"], scene.Sdk.Calls);
        Assert.Equal("EnterGame(1,1234,t,)", scene.Calls);
    }

    [Fact]
    public void An_authorisation_success_fetches_the_profile_and_one_after_the_screen_is_gone_only_logs()
    {
        // The profile request stays unanswered, so the sign-in goes no further than the two SDK
        // calls compared below.
        scene.Sdk.UserInfoAnswer = SocialAnswer.Never;
        scene.Share.Authorize(SocialPlatform.WeChat);
        scene.Step();
        Assert.Equal(["Authorize 22", "GetUserInfo 22"], scene.Sdk.Calls);
        Assert.Contains(scene.Log.Entries, e => e.Text == "authorize success !Platform :WeChat");

        scene.Screen.DestroySelf();
        // With the screen destroyed, the second request is answered with a cancel, which must
        // still reach the log.
        scene.Sdk.AuthorizeAnswer = SocialAnswer.Cancel;
        scene.Share.Authorize(SocialPlatform.WeChat);
        scene.Step(2);
        Assert.Contains(scene.Log.Entries, e => e.Text == "cancel !");
    }

    [Fact]
    public void Show3rdAccount_then_two_copies_write_the_clipboard_once_and_keep_the_copied_text()
    {
        scene.Screen.Show3rdAccount("wx_12ab");
        var label = scene.Screen.Show3rdAccountLabel!.GetComponent<Engine.UI.UILabel>()!;
        Assert.True(scene.Screen.Show3rdAccountPanel!.ActiveSelf);
        Assert.Equal("您的账号唯一标识ID为：\nwx_12ab", label.Text);

        scene.Click(scene.Screen.Show3rdAccountCopyButton!);
        scene.Click(scene.Screen.Show3rdAccountCopyButton!);

        // Two clicks give one write, and it holds the bare identifier without the label's
        // introduction. The copied mark is likewise added to the label once.
        Assert.Equal(["wx_12ab"], scene.Clipboard.Written);
        Assert.Equal("您的账号唯一标识ID为：\nwx_12ab\n（已复制）", label.Text);
        scene.Click(scene.Screen.Show3rdAccountConfirmButton!);
        Assert.False(scene.Screen.Show3rdAccountPanel.ActiveSelf);
    }

    /// <summary>
    /// The columns are the plugin's answer, the expected script calls and whether the stored user
    /// survives. Revoked and not found erase the user; a transferred state or an error keeps the
    /// user but does not enter.
    /// </summary>
    public static TheoryData<string, object, string, bool> AppleStates => new()
    {
        { "revoked", AppleCredentialState.Revoked, "", false },
        { "not found", AppleCredentialState.NotFound, "", false },
        { "authorized", AppleCredentialState.Authorized, "EnterGame(23,apple-7,,)", true },
        { "transferred", AppleCredentialState.Transferred, "", true },
        { "error", new AppleSignInError(AppleAuthorizationErrorCode.Failed, "no network"), "", true },
    };

    [Theory]
    [MemberData(nameof(AppleStates))]
    public void A_known_Apple_user_is_checked_by_its_credential_state(string what, object answer, string calls, bool keepsUser)
    {
        var apple = new ScriptedAppleSignIn { CredentialAnswer = answer };
        // Has to come before the preference is set, because building a LoginScene deletes all
        // preferences.
        UseApple(apple);
        scene.World.Run.Preferences.SetString(GameStartUI.AppleUserIdKey, "apple-7");
        scene.Game.OnLuaDataCheck(true, 23);

        scene.Click(scene.Screen.GameStartButtons!);
        scene.Step();

        // A single call shows that a stored user is checked by credential state and that no new
        // sign-in is started.
        Assert.True(apple.Calls.SequenceEqual(["GetCredentialState apple-7"]), what);
        Assert.Equal(calls, scene.Calls);
        Assert.Equal(keepsUser, scene.World.Run.Preferences.HasKey(GameStartUI.AppleUserIdKey));
        // Transferred does not count as failed: no script call is made, yet the Apple text stays
        // and the entry remains hidden, just as for an authorized user.
        var failed = answer is AppleSignInError || answer is AppleCredentialState.Revoked or AppleCredentialState.NotFound;
        Assert.Equal(failed ? "操作出错" : "Apple账号登入", scene.Screen.mInfoString);
        Assert.Equal(failed, scene.Screen.GameStartButtons!.ActiveSelf);
        if (answer is AppleSignInError)
        {
            Assert.Contains(scene.Log.Warnings, w => w == "Error while trying to get credential state Failed no network");
        }
    }

    [Fact]
    public void Without_a_stored_Apple_user_the_entry_tries_a_quick_login_that_stores_the_user_and_enters_with_the_token()
    {
        var apple = new ScriptedAppleSignIn();
        // The new scene starts with cleared preferences, so no Apple user is stored and the entry
        // cannot ask for a credential state.
        UseApple(apple);
        scene.Game.OnLuaDataCheck(true, 23);

        scene.Click(scene.Screen.GameStartButtons!);
        scene.Step();

        Assert.Equal(["QuickSignIn"], apple.Calls);
        Assert.Equal("EnterGame(23,apple-user,id-token,)", scene.Calls);
        Assert.Equal("apple-user", scene.World.Run.Preferences.GetString(GameStartUI.AppleUserIdKey));
    }

    [Fact]
    public void With_Apple_the_iOS_panel_opens_and_its_Apple_button_asks_for_name_and_e_mail_and_reports_a_failure()
    {
        var apple = new ScriptedAppleSignIn { SignInAnswer = new AppleSignInError(AppleAuthorizationErrorCode.Canceled, "user left") };
        UseApple(apple);
        scene.Game.OnLuaDataCheck(false, 0);
        scene.Click(scene.Screen.GameStartButtons!);
        Assert.True(scene.Screen.Select3rdPlatformPaneliOS!.ActiveSelf);
        Assert.False(scene.Screen.Select3rdPlatformPanel!.ActiveSelf);

        scene.Click(scene.Screen.ButtonApple!);
        scene.Step();

        Assert.Equal(["SignIn 3"], apple.Calls);
        Assert.Equal("操作出错", scene.Screen.mInfoString);
        Assert.Contains(scene.Log.Warnings, w => w == "Sign in with Apple failed Canceled user left");
        // The failure does not stop the time-out: 7.1 seconds later its text replaces the error
        // text.
        scene.StepSeconds(7.1);
        Assert.Equal("操作超时", scene.Screen.mInfoString);
    }

    [Fact]
    public void A_password_credential_does_not_sign_in_and_the_revoked_callback_forgets_the_user()
    {
        var apple = new ScriptedAppleSignIn { SignInAnswer = new ApplePasswordCredential("apple-user", "pw") };
        UseApple(apple);
        scene.Screen.AttemptQuickLogin();
        scene.Step();
        Assert.Equal("", scene.Calls);

        // Stored only now, so the removal checked below can be put down to the revoked callback.
        scene.World.Run.Preferences.SetString(GameStartUI.AppleUserIdKey, "apple-user");
        // Invoking the delegate would throw if the screen had not registered a callback, so this
        // line checks the registration too.
        apple.Revoked!("credential revoked");

        Assert.False(scene.World.Run.Preferences.HasKey(GameStartUI.AppleUserIdKey));
        Assert.Equal("OnLoggedOut4399()", scene.Calls);
        Assert.Contains(scene.Log.Entries, e => e.Text == "Received revoked callback credential revoked");
    }

    /// <summary>
    /// Replaces the scene with one whose launch screen has the given Apple plugin. Call it first in
    /// a test, since whatever was set on the earlier scene is lost. The old scene is disposed
    /// before the new one is built, and the test's own Dispose then releases the new one.
    /// </summary>
    private void UseApple(ScriptedAppleSignIn apple)
    {
        scene.Dispose();
        scene = new LoginScene(apple);
    }

    /// <summary>A click on the screen's button by field name, without running a frame after it.</summary>
    private void UIEventsClick(string button) =>
        Engine.UI.UIEvents.Click((Engine.Objects.SceneObject)typeof(GameStartUI).GetField(button)!.GetValue(scene.Screen)!);
}
