using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Services.Login;

/// <summary>
/// Sign-in and real-name certification between the launch screen, the social SDK and the scripts:
/// every sign-in ends in the scripts' "EnterGame", every certification in their "DoCertificate".
/// </summary>
public sealed class LoginService(ScriptModule scripts, ShellRun shell)
{
    /// <summary>The scripts report whether they know an account and on which platform; the launch screen shows its entry.</summary>
    public void ReportAccount(bool hasAccount, int platformType)
    {
        if (shell.LaunchScreen is { } screen)
        {
            screen.OnLuaDataCheck(hasAccount, platformType);
        }
        else
        {
            Log.Message("GameStartUI no exist!");
        }
    }

    /// <summary>Hands the platform number, account, token and extra information to the scripts' "EnterGame".</summary>
    public void EnterGame(int platformType, string account, string accountToken, string accountExtraInfo) =>
        scripts.Call("EnterGame", platformType, account, accountToken, accountExtraInfo);

    /// <summary>The scripts sign in again by themselves with their known account.</summary>
    public void EnterWithKnownAccount() => scripts.Call("EnterGameWechat");

    /// <summary>Fetches the profile of the social platform again; the answer enters the game as a social sign-in does.</summary>
    public void Reauthorise(int platformType) =>
        shell.ShareManager?.GetUserInfo(ShareManager.GetPlatformTypeFromSelfDefine(platformType));

    /// <summary>Forgets the social platform's authorisation, then asks for its profile, so the player chooses the account anew.</summary>
    public void Rebind(int platformType)
    {
        if (shell.ShareManager is { } share)
        {
            var platform = ShareManager.GetPlatformTypeFromSelfDefine(platformType);
            share.CancelAuthorize(platform);
            share.GetUserInfo(platform);
        }
    }

    /// <summary>The scripts' certification check: the launch screen asks the player to certify.</summary>
    public void AskToCertify() => shell.LaunchScreen?.CheckCertificate();

    /// <summary>Hands the real name and identity number to the scripts' "DoCertificate", unchanged.</summary>
    public void Certify(string name, string id) => scripts.Call("DoCertificate", name, id);
}
