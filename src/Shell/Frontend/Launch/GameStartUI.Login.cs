using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>The login entry: what a tap on it does with the account the scripts know, and the platform panel's sign-ins.</summary>
public sealed partial class GameStartUI
{
    /// <summary>The scripts know an account.</summary>
    internal bool hasAccount;

    /// <summary>The <see cref="Third_Platform"/> number of that account.</summary>
    internal int platformType;

    /// <summary>The scripts have read their save: the entry shows and the status line empties (its dots are kept for the next status).</summary>
    public void OnLuaDataCheck(bool _hasAccount, int _platformType)
    {
        hasAccount = _hasAccount;
        platformType = _platformType;
        ShowLoginEntry();
        SetInfo("");
        var shell = ShellRun.Of(World);
        if (shell.RestartsInPlace)
        {
            shell.RestartsInPlace = false;
            if (hasAccount)
            {
                OnLoginEntryClick();
            }
        }
    }

    /// <summary>A social sign-in has reached the scripts: the attempt's time-out no longer applies.</summary>
    public void Wait3rdPlatformEnd()
    {
        mIsWaiting3rdPlatform = false;
        SetInfo("第三方账号登录");
    }

    /// <summary>
    /// The platform panel of this device: the one with Apple sign-in where the Apple plugin is there,
    /// otherwise the one with WeChat and QQ.
    /// </summary>
    private SceneObject PlatformPanel => _appleSignInManager is null ? Select3rdPlatformPanel! : Select3rdPlatformPaneliOS!;

    partial void OnPlatformStartClick() => PlatformPanel.SetActive(true);

    partial void OnLoginEntryClick()
    {
        GameStartButtons!.SetActive(false);
        if (!hasAccount)
        {
            PlatformPanel.SetActive(true);
        }
        else if (platformType == (int)Third_Platform.Apple)
        {
            SetInfo("Apple账号登入");
            if (World.Run.Preferences.HasKey(AppleUserIdKey))
            {
                CheckCredentialStatusForUserId(World.Run.Preferences.GetString(AppleUserIdKey));
            }
            else
            {
                AttemptQuickLogin();
            }
        }
        else if (platformType <= 0)
        {
            SetInfo("游客登录");
            ShellRun.Of(World).GameManager?.LuaEnterGame(0, "", "", "");
        }
        else
        {
            SetInfo("第三方平台登录");
            ShellRun.Of(World).GameManager?.LuaEnterGameWechatAuto();
        }
    }

    partial void OnClosePlatformPanelClick()
    {
        Select3rdPlatformPanel!.SetActive(false);
        ShowLoginEntry();
    }

    partial void OnClosePlatformPaneliOSClick()
    {
        Select3rdPlatformPaneliOS!.SetActive(false);
        ShowLoginEntry();
    }

    partial void OnWechatClick()
    {
        if (LiveShareManager() is not { } share)
        {
            return;
        }

        StartPlatformAttempt();
        share.CancelAuthorize(SocialPlatform.WeChat);
        share.GetUserInfo(SocialPlatform.WeChat);
        Select3rdPlatformPanel!.SetActive(false);
        Select3rdPlatformPaneliOS!.SetActive(false);
        GameStartButtons!.SetActive(false);
        SetInfo("微信账号登入");
    }

    partial void OnQQClick()
    {
        if (LiveShareManager() is not { } share)
        {
            return;
        }

        StartPlatformAttempt();
        share.CancelAuthorize(SocialPlatform.QQ);
        share.GetUserInfo(SocialPlatform.QQ);
        Select3rdPlatformPanel!.SetActive(false);
        GameStartButtons!.SetActive(false);
        SetInfo("进入游戏");
    }

    partial void OnAppleClick()
    {
        StartPlatformAttempt();
        SignInWithApple();
        Select3rdPlatformPaneliOS!.SetActive(false);
        GameStartButtons!.SetActive(false);
        SetInfo("Apple账号登入");
    }

    /// <summary>Only <see cref="Wait3rdPlatformEnd"/> and the time-out end the attempt.</summary>
    private void StartPlatformAttempt()
    {
        mIsWaiting3rdPlatform = true;
        mWait3rdPlatformTime = 0f;
    }

    private ShareManager? LiveShareManager() =>
        ShellRun.Of(World).ShareManager is { } share && EngineObject.IsAlive(share) ? share : null;
}
