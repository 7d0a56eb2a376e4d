using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Apple;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>Apple sign-in: the stored user's credential check, the quick login, the full sign-in and the revoked callback.</summary>
public sealed partial class GameStartUI
{
    /// <summary>Player preference (without prefix) holding the Apple user identifier of the last Apple sign-in.</summary>
    public const string AppleUserIdKey = "AppleUserId";

    /// <summary>The Apple sign-in plugin's manager; null where Apple sign-in is not available (then the Android panel shows).</summary>
    internal IAppleSignIn? _appleSignInManager;

    /// <summary>Makes the Apple manager where the program provides one; before the screen's first frame.</summary>
    private void CreateAppleSignInManager()
    {
        _appleSignInManager = PlatformServices.Of(World.Run).AppleSignIn?.Invoke(World);
        InitializeLoginMenu();
    }

    public void InitializeLoginMenu()
    {
        _appleSignInManager?.SetCredentialsRevokedHandler(message =>
        {
            Log.Message("Received revoked callback " + message);
            World.Run.Preferences.DeleteKey(AppleUserIdKey);
            Util.CallMethod(Facade.ManagerHostName, "OnLoggedOut4399", "");
        });
    }

    public void CheckCredentialStatusForUserId(string appleUserId)
    {
        if (RequireAppleManager() is not { } apple)
        {
            return;
        }

        apple.GetCredentialState(
            appleUserId,
            state =>
            {
                switch (state)
                {
                    case AppleCredentialState.Revoked:
                    case AppleCredentialState.NotFound:
                        ShowLoginEntry();
                        SetInfo("操作出错");
                        World.Run.Preferences.DeleteKey(AppleUserIdKey);
                        break;
                    case AppleCredentialState.Authorized:
                        ShellRun.Of(World).GameManager?.LuaEnterGame((int)Third_Platform.Apple, appleUserId, "", "");
                        break;
                }
            },
            error =>
            {
                Log.Warning("Error while trying to get credential state " + error.Code + " " + error.Text);
                ShowLoginEntry();
                SetInfo("操作出错");
            });
    }

    public void AttemptQuickLogin() =>
        RequireAppleManager()?.QuickSignIn(null, null, EnterWithAppleCredential, error => AppleSignInFailed("Quick Login Failed ", error));

    public void SignInWithApple() =>
        RequireAppleManager()?.SignIn(
            AppleLoginOptions.FullName | AppleLoginOptions.Email, null, null, EnterWithAppleCredential, error => AppleSignInFailed("Sign in with Apple failed ", error));

    private void EnterWithAppleCredential(AppleCredential credential)
    {
        if (credential is not AppleIdCredential apple)
        {
            return;
        }

        World.Run.Preferences.SetString(AppleUserIdKey, apple.User);
        var token = Encoding.UTF8.GetString(apple.IdentityToken ?? []);

        // The sign-in has reached the scripts, so the attempt's time-out no longer applies: left
        // running, it would bring the entry back behind whatever the scripts show next.
        mIsWaiting3rdPlatform = false;
        ShellRun.Of(World).GameManager?.LuaEnterGame((int)Third_Platform.Apple, apple.User, token, "");
    }

    private void AppleSignInFailed(string what, AppleSignInError error)
    {
        Log.Warning(what + error.Code + " " + error.Text);
        ShowLoginEntry();
        SetInfo("操作出错");
    }

    /// <summary>The Apple manager; without one the Apple path fails as a failed sign-in does, so the entry comes back.</summary>
    private IAppleSignIn? RequireAppleManager()
    {
        if (_appleSignInManager is null)
        {
            Log.Warning("Apple sign-in is not available on this device.");
            ShowLoginEntry();
            SetInfo("操作出错");
        }

        return _appleSignInManager;
    }
}
