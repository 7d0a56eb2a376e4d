using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>GameManager's device-activity and payment-outcome members.</summary>
internal static class GameManagerDeviceBinding
{
    public static LuaClassBuilder<GameManager> BindDevice(this LuaClassBuilder<GameManager> builder) => builder
        .Function("GetAppStore", (GameManager g) => g.GetAppStore())
        .Function("IAPSuccess", (GameManager g, string receipt) => g.IAPSuccess(receipt))
        .Function("IAPFailed", (GameManager g) => g.IAPFailed())
        .Function("Refresh3rdPlatformLoginInfo", (GameManager g, int platformID) => g.Refresh3rdPlatformLoginInfo(platformID))
        .Function("GetJavaActivity", (GameManager g) => g.GetJavaActivity())
        .Function("GetManifestVersionName", (GameManager g) => g.GetManifestVersionName())
        .Function("GetManifestVersionCode", (GameManager g) => g.GetManifestVersionCode())
        .Function("IsTapTapInstalled", (GameManager g) => g.IsTapTapInstalled())
        .Function("GoToRate", (GameManager g) => g.GoToRate());
}
