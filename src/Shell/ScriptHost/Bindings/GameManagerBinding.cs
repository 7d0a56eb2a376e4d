/*
 * Exposes the game manager to Lua as one class whose function entries forward to the GameManager
 * method of the same name. A script reads Instance to get the live object, then calls methods on
 * it, and the object arrives as the first parameter of each lambda. The chain passes through
 * BindDevice, an extension method that adds the device, payment and ad members to the same
 * builder, so scripts see both sets on a single class. The binding keeps no state of its own.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.GameManager: start, update, save, login, certification and sharing members; payment, device and ads members join with those services.</summary>
internal static class GameManagerBinding
{
    /// <summary>
    /// The string names are the contract with the scripts: renaming a C# method only needs its
    /// lambda changed, while changing a string breaks the scripts that use it. BindDevice has to
    /// return the builder it was given, because ToText is chained on its result.
    /// </summary>
    public static void Bind(LuaModuleBuilder module)
    {
        // Instance is evaluated on each read, so a script that stores it in a local keeps the old
        // object if the manager is replaced. Assigning nil to WebUrl or ResourceUrl stores an
        // empty string, while RemoteResourceVersion passes its value on as it is. Arguments are
        // matched by position, so take care with neighbours of the same type: in LuaEnterGame,
        // swapping account and token still binds, since both are strings. The sharing functions
        // also differ in order, with isLocalImage standing before the image address.
        module.Class<GameManager>("GameManager")
            .Variable("Instance", () => GameManager.Instance)
            .Property("WebUrl", g => g.WebUrl, (g, v) => g.WebUrl = v ?? string.Empty)
            .Property("ResourceUrl", g => g.ResourceUrl, (g, v) => g.ResourceUrl = v ?? string.Empty)
            .Property("RemoteResourceVersion", g => g.RemoteResourceVersion, (g, v) => g.RemoteResourceVersion = v)
            .Function("Init", (GameManager g) => g.Init())
            .Function("InitGui", (GameManager g) => g.InitGui())
            .Function("CheckExtractResource", (GameManager g) => g.CheckExtractResource())
            .Function("CheckResourceVersion", (GameManager g) => g.CheckResourceVersion())
            .Function("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("LuaGameStart", (GameManager g) => g.LuaGameStart())
            .Function("OnLuaStart", (GameManager g) => g.OnLuaStart())
            .Function("GetAndroidChannelID", (GameManager g) => g.GetAndroidChannelID())
            .Function("GetUpdateChannelName", (GameManager g) => g.GetUpdateChannelName())
            .Function("Save", (GameManager g, string data) => g.Save(data))
            .Function("GetLuaSaveData", (GameManager g) => g.GetLuaSaveData())
            .Function("OnLuaDataCheck", (GameManager g, bool hasAccount, int platformType) => g.OnLuaDataCheck(hasAccount, platformType))
            .Function("LuaEnterGameReAuth", (GameManager g, int platformType) => g.LuaEnterGameReAuth(platformType))
            .Function("LuaEnterGameWechatAuto", (GameManager g) => g.LuaEnterGameWechatAuto())
            .Function("LuaEnterGame", (GameManager g, int platformType, string account, string token, string extra) => g.LuaEnterGame(platformType, account, token, extra))
            .Function("Bind3rdPlatform_Host", (GameManager g, int platformType) => g.Bind3rdPlatform_Host(platformType))
            .Function("UserLogout", (GameManager g) => g.UserLogout())
            .Function("UploadUserDataToThirdPlatform", (GameManager g, string userId, string roleName, string roleTime, string balance, string eventName) =>
                g.UploadUserDataToThirdPlatform(userId, roleName, roleTime, balance, eventName))
            .Function("GetPlatformChannelNo", (GameManager g) => g.GetPlatformChannelNo())
            .Function("GetPlatformMediaNo", (GameManager g) => g.GetPlatformMediaNo())
            .Function("GoCert", (GameManager g) => g.GoCert())
            .Function("DoCertificate", (GameManager g, string name, string id) => g.DoCertificate(name, id))
            .Function("GetFullCaptureFileName", (GameManager g) => g.GetFullCaptureFileName())
            .Function("ShareContentWithLocalImage", (GameManager g, string title, string text, bool isLocalImage, string url) =>
                g.ShareContentWithLocalImage(title, text, isLocalImage, url))
            .Function("ShareContentWithOnlineImage", (GameManager g, string title, string text, string url) => g.ShareContentWithOnlineImage(title, text, url))
            .Function("ShareGameToFriend", (GameManager g, string title, string text, bool isLocalImage, string imageUrl, string shareUrl) =>
                g.ShareGameToFriend(title, text, isLocalImage, imageUrl, shareUrl))
            .BindDevice()
            .ToText(g => "GameManager");
    }
}
