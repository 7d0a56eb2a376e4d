/*
 * Provides one set of values that passes the settings' checks, which tests apply whole or with one
 * value replaced. The dictionary is shared between tests, so a changed set is made as a copy.
 */
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Configuration;

/// <summary>A complete, valid set of settings for tests, unrelated to the shipped values.</summary>
public static class SampleSettings
{
    /// <summary>
    /// GameServer is left out, since it may be missing: the socket address is then empty and the
    /// port 0.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Values = new Dictionary<string, string>
    {
        [SettingNames.WebServer] = "http://127.0.0.1:8081",
        [SettingNames.ResourceServer] = "https://res.example.org",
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
        [SettingNames.PaymentSandboxKey] = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff",
    };

    /// <summary>Makes the sample values the program's settings.</summary>
    public static void Apply() => AppConst.Apply(Settings.FromValues(Values, "test settings"));

    /// <summary>
    /// The indexer replaces a name that is already there and adds one that is not, as with
    /// GameServer, where Add would throw on a duplicate.
    /// </summary>
    public static Dictionary<string, string> With(string name, string value) => new(Values) { [name] = value };
}
