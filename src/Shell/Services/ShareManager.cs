using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// The shell's one bridge to the social SDK, on the SDK's handler object: sign-in through chat apps
/// (authorise, fetch the profile, hand the account to the scripts), and sharing through the SDK's
/// platform menu. The handler object survives scene loads, and so does the manager.
/// </summary>
public sealed partial class ShareManager : Component
{
    /// <summary>Where the platform menu opens, in screen points.</summary>
    private const int MenuX = 100;
    private const int MenuY = 100;

    /// <summary>The social SDK's component on this object; set when the manager starts.</summary>
    public ISocialSdk? socialSdk;

    public ShareResultDelegate? m_shareDelegate;

    public GetFriendResultDelegate? m_getFriendDelegate;

    /// <summary>The SDK code of a script platform number: 1 (QQ) is 24, 2 (WeChat) is 22, anything else 0.</summary>
    public static int GetPlatformTypeFromSelfDefine(int type) => type switch
    {
        (int)Third_Platform.QQ => SocialPlatform.QQ,
        (int)Third_Platform.Wechart => SocialPlatform.WeChat,
        _ => 0,
    };

    /// <summary>The script platform number of an SDK code: 22 is 2 (WeChat), 24 is 1 (QQ), anything else 0.</summary>
    public static int GetSelfDefineByPlatformType(int type) => type switch
    {
        SocialPlatform.WeChat => (int)Third_Platform.Wechart,
        SocialPlatform.QQ => (int)Third_Platform.QQ,
        _ => 0,
    };

    public void Authorize(int platform) => Sdk.Authorize(platform);

    public void GetUserInfo(int platform) => Sdk.GetUserInfo(platform);

    /// <summary>The launch screen stopped waiting for the sign-in (its time-out); the SDK takes back what it still shows of it.</summary>
    public void WithdrawSignIn() => Sdk.WithdrawSignIn();

    public void CancelAuthorize(int platform)
    {
        Log.Message("Client Vaild = " + (Sdk.IsClientUsable(platform) ? "True" : "False") + "   platform = " + SocialPlatform.Name(platform));
        Sdk.CancelAuthorize(platform);
    }

    public bool IsWeChatInstalled() => Sdk.IsClientUsable(SocialPlatform.WeChat);

    protected override void OnCreate() => ShellRun.Of(World).ShareManager = this;

    protected override void OnStart()
    {
        Log.Message("ShareManager:" + SceneObject.Name);
        socialSdk = GetComponent<ISocialSdk>()
            ?? throw new InvalidOperationException($"The social SDK's handler object \"{SceneObject.Name}\" has no social SDK component: add one beside the ShareManager in its template.");
        socialSdk.GrantPrivacyPolicy(true);
        socialSdk.AuthorizeResult += AuthResultHandler;
        socialSdk.ShareResult += ShareResultHandler;
        socialSdk.UserInfoResult += GetUserInfoResultHandler;
        socialSdk.FriendListResult += GetFriendListResultHandler;
        socialSdk.FollowResult += FollowFriendResultHandler;
    }

    protected override void OnDestroy()
    {
        if (socialSdk is { } sdk)
        {
            sdk.AuthorizeResult -= AuthResultHandler;
            sdk.ShareResult -= ShareResultHandler;
            sdk.UserInfoResult -= GetUserInfoResultHandler;
            sdk.FriendListResult -= GetFriendListResultHandler;
            sdk.FollowResult -= FollowFriendResultHandler;
        }

        if (ReferenceEquals(ShellRun.Of(World).ShareManager, this))
        {
            ShellRun.Of(World).ShareManager = null;
        }
    }

    // A request made before the manager's first frame still finds the SDK beside it.
    private ISocialSdk Sdk => socialSdk ??= GetComponent<ISocialSdk>()
        ?? throw new InvalidOperationException($"The social SDK's handler object \"{SceneObject.Name}\" has no social SDK component.");

    private void AuthResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        switch (state)
        {
            case SocialResultState.Cancel or SocialResultState.Fail:
                BackToEntry(state, result);
                break;
            case SocialResultState.Success:
                Log.Message("authorize success !Platform :" + SocialPlatform.Name(platform));
                Sdk.GetUserInfo(platform);
                ShellRun.Of(World).LaunchScreen?.Wait3rdPlatformEnd();
                break;
        }
    }

    /// <summary>A sign-in step cancelled or failed: the login entry comes back with the reason.</summary>
    private void BackToEntry(SocialResultState state, IReadOnlyDictionary<string, object?>? result)
    {
        if (state == SocialResultState.Cancel)
        {
            Log.Message("cancel !");
            ShowLoginEntry("操作取消");
            return;
        }

        Log.Message(SocialResultText.FailureLine(result));
        ShowLoginEntry("操作出错");
    }

    private void GetUserInfoResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        Log.Message(SocialResultText.Json(result));
        Log.Message("State = " + (int)state);
        switch (state)
        {
            case SocialResultState.Cancel or SocialResultState.Fail:
                BackToEntry(state, result);
                break;
            case SocialResultState.Success:
                Log.Message("get user info result :");
                Log.Message("Get userInfo success !Platform :" + SocialPlatform.Name(platform));
                EnterWithAuthorization(platform);
                break;
        }
    }

    /// <summary>
    /// Hands the platform's account to the scripts. A record without a user identifier or token would
    /// sign the player in as nobody, so it counts as a failed sign-in instead.
    /// </summary>
    private void EnterWithAuthorization(int platform)
    {
        var record = Sdk.GetAuthorization(platform);
        var userId = SocialResultText.Of(record, "userID");
        var token = SocialResultText.Of(record, "token");
        if (userId.Length == 0 || token.Length == 0)
        {
            var missing = record is null ? "no authorisation record" : userId.Length == 0 ? "no \"userID\"" : "no \"token\"";
            Log.Error($"The {SocialPlatform.Name(platform)} sign-in cannot enter the game: the social SDK's authorisation record has {missing}.");
            ShowLoginEntry("操作出错");
            return;
        }

        ShellRun.Of(World).GameManager?.LuaEnterGame(GetSelfDefineByPlatformType(platform), userId, token, "");
        ShellRun.Of(World).LaunchScreen?.Wait3rdPlatformEnd();
    }

    private void ShareResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        ShareOutcome outcome;
        switch (state)
        {
            case SocialResultState.Cancel:
                outcome = ShareOutcome.Cancel;
                break;
            case SocialResultState.Fail:
                Log.Message(SocialResultText.FailureLine(result));
                outcome = ShareOutcome.Fail;
                break;
            case SocialResultState.Success:
                Log.Message("share successfully - share result :" + SocialResultText.Json(result));
                outcome = ShareOutcome.Success;
                break;
            default:
                outcome = ShareOutcome.Success;
                break;
        }

        m_shareDelegate?.Invoke(outcome);
    }

    private void GetFriendListResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        ShareOutcome outcome;
        switch (state)
        {
            case SocialResultState.Cancel:
                outcome = ShareOutcome.Cancel;
                break;
            case SocialResultState.Fail:
                Log.Message("get friend list fail! error_code = " + SocialResultText.Of(result, "error_code") + "; error_msg = " + SocialResultText.Of(result, "error_msg"));
                outcome = ShareOutcome.Fail;
                break;
            default:
                outcome = ShareOutcome.Success;
                break;
        }

        m_getFriendDelegate?.Invoke(outcome, null);
    }

    private void FollowFriendResultHandler(int requestId, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        switch (state)
        {
            case SocialResultState.Cancel:
                Log.Message("cancel !");
                break;
            case SocialResultState.Fail:
                Log.Message(SocialResultText.FailureLine(result));
                break;
            case SocialResultState.Success:
                Log.Message("Follow friend successfully !");
                break;
        }
    }

    /// <summary>Only while the launch screen is live: the login buttons again, with <paramref name="info"/>.</summary>
    private void ShowLoginEntry(string info)
    {
        if (ShellRun.Of(World).LaunchScreen is { } screen)
        {
            screen.ShowLoginEntry();
            screen.SetInfo(info);
        }
    }
}
