using Fernwhistle.Shell.Services.Login;

namespace Fernwhistle.Shell.Core;

/// <summary>The login operations the scripts and the launch screen use, done by the <see cref="LoginService"/>: entering the game, certification, platform and channel questions.</summary>
public sealed partial class GameManager
{
    public const string UpdateChannelName = "android_haoyou";

    /// <summary>The scripts report whether they know an account and on which platform; the launch screen shows its entry.</summary>
    public void OnLuaDataCheck(bool hasAccount, int platformType) => Login.ReportAccount(hasAccount, platformType);

    /// <summary>Every sign-in ends here: the scripts' "EnterGame" with the platform number, account, token and extra information.</summary>
    public void LuaEnterGame(int platformType, string account, string accountToken, string accountExtraInfo) =>
        Login.EnterGame(platformType, account, accountToken, accountExtraInfo);

    /// <summary>The scripts sign in again by themselves with their known account.</summary>
    public void LuaEnterGameWechatAuto() => Login.EnterWithKnownAccount();

    /// <summary>Fetches the profile of the social platform again; the answer enters the game as a social sign-in does.</summary>
    public void LuaEnterGameReAuth(int platformType) => Login.Reauthorise(platformType);

    /// <summary>Forgets the social platform's authorisation, then asks for its profile, so the player chooses the account anew.</summary>
    public void Bind3rdPlatform_Host(int platformType) => Login.Rebind(platformType);

    public void UserLogout()
    {
    }

    public void UploadUserDataToThirdPlatform(string userId, string roleName, string roleTime, string balance, string eventName)
    {
    }

    public int GetPlatformChannelNo() => 0;

    public int GetPlatformMediaNo() => (int)Third_Media.None;

    public int GetAndroidChannelID() => AppConst.AndroidChannelID;

    public string GetUpdateChannelName() => UpdateChannelName;

    /// <summary>The scripts' certification check: the launch screen asks the player to certify.</summary>
    public void GoCert() => Login.AskToCertify();

    /// <summary>Hands the real name and identity number to the scripts' "DoCertificate", unchanged.</summary>
    public void DoCertificate(string name, string id) => Login.Certify(name, id);
}
