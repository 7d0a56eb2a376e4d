using Fernwhistle.Shell.Configuration;

namespace Fernwhistle.Tools.ScriptTests;

/// <summary>
/// The settings a script test runs with: no server is reached through them, and the keys are throwaway
/// values that only make the ciphers and the payment sandbox work inside the test's own world.
/// </summary>
internal static class TestSettings
{
    public static readonly IReadOnlyDictionary<string, string> Values = new Dictionary<string, string>
    {
        [SettingNames.WebServer] = "http://127.0.0.1:9",
        [SettingNames.ResourceServer] = "http://127.0.0.1:9",
        [SettingNames.ExtName] = ".bundle",
        [SettingNames.AdsAppID] = "0123456789abcd",
        [SettingNames.AdsAppkey] = "0123456789abcdef0123456789abcdef",
        [SettingNames.AdsPlacementId_rewardvideo_all] = "abcdef01234567",
        [SettingNames.ServerHiddenKey] = "12345678",
        [SettingNames.MaintenanceMarkerName] = "/abcdefghijklm",
        [SettingNames.SaveFileKey] = "12345678901234567890123456789012",
        [SettingNames.LuaStringKey] = "Ab3$Ef6&Ij9(Mn2+Qr5-Uv8;Yz1?Cd4!",
        [SettingNames.LuaProtoKey] = "K3y!K3y!K3y!K3y!",
        [SettingNames.LuaProtoIV] = "1234567890123456",
        [SettingNames.AllowUnsignedManifest] = "true",
        [SettingNames.PaymentSandboxKey] = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff",
        [SettingNames.StorePriceList] = "gem60:60 钻石:6|gem300:300 钻石:30",
    };
}
