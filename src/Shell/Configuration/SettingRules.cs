/*
 * Decides which setting names are accepted and what text each may hold. Settings looks a name up
 * with Find, runs the rule's check on the value and builds its error from the rule's form text;
 * when Find gives null, NearMiss supplies the hint for the warning. After the sources are merged,
 * Settings walks All again to fill in defaults and to list the settings still without a value. The
 * checks only answer yes or no: the value is stored as it was written, not normalised.
 */
using System.Text.RegularExpressions;
using Fernwhistle.Engine.Naming;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Configuration;

/// <summary>Every setting the program knows, with the form its value must have.</summary>
internal static partial class SettingRules
{
    /// <summary>
    /// The last two arguments are whether the value is secret, which keeps it out of error
    /// messages, and the default. A rule without a default makes the setting mandatory, while "" is
    /// a real default that counts as a value. Defaults are added without running the check, so each
    /// must itself fit its rule. The form text is read after "must be" in the error, so word it to
    /// follow that.
    /// </summary>
    public static readonly IReadOnlyList<SettingRule> All =
    [
        new(SettingNames.WebServer, "an http or https address without a path, such as \"https://example.org:8080\"", IsServerAddress, false),
        new(SettingNames.ResourceServer, "an http or https address without a path, such as \"https://example.org:8080\"", IsServerAddress, false),
        new(SettingNames.GameServer, "a host and port, such as \"127.0.0.1:8081\" (the game server the scripts connect to), or empty (the scripts choose)", v => v.Length == 0 || GameServerAddress.TryParse(v, out _, out _), false, ""),
        new(SettingNames.ExtName, "a dot followed by letters or digits, such as \".bundle\"", v => ExtensionPattern().IsMatch(v), false),
        // A malformed ads identifier turns ads off with a warning when they start (AdsIdentifiers) instead of stopping the program.
        new(SettingNames.AdsAppID, "14 lower-case hexadecimal digits", _ => true, true),
        new(SettingNames.AdsAppkey, "32 lower-case hexadecimal digits", _ => true, true),
        new(SettingNames.AdsPlacementId_rewardvideo_all, "14 lower-case hexadecimal digits", _ => true, true),
        new(SettingNames.ServerHiddenKey, "8 decimal digits", v => Digits(v, 8), true),
        new(SettingNames.MaintenanceMarkerName, "\"/\" followed by 13 lower-case letters", v => MarkerPattern().IsMatch(v), true),
        new(SettingNames.SaveFileKey, "32 decimal digits", v => Digits(v, 32), true),
        new(SettingNames.LuaStringKey, "32 printable ASCII characters (letters, digits, punctuation)", v => PrintableAscii(v, 32), true),
        new(SettingNames.LuaProtoKey, "16 printable ASCII characters", v => PrintableAscii(v, 16), true),
        new(SettingNames.LuaProtoIV, "16 decimal digits", v => Digits(v, 16), true),
        new(SettingNames.ManifestPublicKey, "an ECDSA P-256 public key as Base64 SubjectPublicKeyInfo text or a PEM block (keygen of Fernwhistle.Tools prints one), or empty", IsManifestKey, false, ""),
        new(SettingNames.AllowUnsignedManifest, "\"true\" or \"false\"", v => v is "true" or "false", false, "false"),
        new(SettingNames.MaxServerListBytes, PositiveCount, IsPositiveCount, false, "1048576"),
        new(SettingNames.MaxManifestBytes, PositiveCount, IsPositiveCount, false, "33554432"),
        new(SettingNames.MaxResourceFileMebibytes, PositiveCount, IsPositiveCount, false, "65536"),
        new(SettingNames.Md5MismatchLimit, PositiveCount, IsPositiveCount, false, "5"),
        new(SettingNames.MaxBundleEntryBytes, PositiveCount, IsPositiveCount, false, "134217728"),
        new(SettingNames.MaxBundleBytes, PositiveCount, IsPositiveCount, false, "536870912"),
        new(SettingNames.DeviceActivity, "\"desktop\" (the program's own device activity) or \"none\" (a platform without one)", v => v is "desktop" or "none", false, "desktop"),
        new(SettingNames.AppleSignIn, "\"none\" (no Apple sign-in, as on Android) or \"sandbox\" (the desktop's Apple sign-in sandbox and the panel with Apple)", v => v is "none" or "sandbox", false, "none"),
        new(SettingNames.StoreAddress, "an http or https address", IsWebAddress, false, "https://fernwhistle.example.org/store"),
        new(SettingNames.HasNotch, "\"true\" or \"false\"", v => v is "true" or "false", false, "false"),
        new(SettingNames.ThirdPlatformLoginInfo, "any text", _ => true, true, ""),
        new(SettingNames.StorePriceList, "price entries separated by \"|\"", _ => true, false, ""),
        new(SettingNames.PaymentSandboxKey, "64 lower-case hexadecimal digits", v => LowerHex(v, 64), true),
        new(SettingNames.NotificationPluginClass, "a class name of dot-separated identifiers", v => ClassNamePattern().IsMatch(v), false, "fernwhistle.notify.LocalNotificationPlugin"),
        new(SettingNames.AdsSandboxLoadDelayMs, "a whole number of milliseconds from 0 to 600000", v => int.TryParse(v, out var ms) && ms is >= 0 and <= 600_000, false, "1500"),
        new(SettingNames.AdsSandboxVideoSeconds, "a whole number of seconds from 1 to 120", v => int.TryParse(v, out var s) && s is >= 1 and <= 120, false, "5"),
        new(SettingNames.AdsSandboxLoadFailure, "empty (videos load) or an error code and message as \"code:message\"", v => v.Length == 0 || v.IndexOf(':') > 0, false, ""),
        new(SettingNames.LogOnScreen, "\"true\" (the window shows the last log messages in red, for development) or \"false\"", v => v is "true" or "false", false, "false"),
        new(SettingNames.LogRotateBytes, "a whole number of bytes, at least 1024", v => long.TryParse(v, out var bytes) && bytes >= 1024, false, "8388608"),
    ];

    /// <summary>
    /// Must stay a constant: All is initialised above it, and a static readonly field declared here
    /// would still be null at that point.
    /// </summary>
    private const string PositiveCount = "a whole number from 1 up, in decimal digits";

    /// <summary>
    /// The match is exact, case included, so "extname" finds nothing and Merge ignores that entry
    /// with a warning.
    /// </summary>
    public static SettingRule? Find(string name) => All.FirstOrDefault(r => r.Name == name);

    /// <summary>The known name closest to <paramref name="name"/> when it is within a few typing slips of it (case aside), to point out a typo.</summary>
    public static string? NearMiss(string name) => NearNames.Of(name, All.Select(r => r.Name), most: 1).FirstOrDefault();

    private static bool IsServerAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.Fragment.Length == 0
        && uri.UserInfo.Length == 0;

    /// <summary>
    /// Looser than IsServerAddress, because a path and query are allowed here: the default store
    /// address ends in "/store" and would fail the stricter check.
    /// </summary>
    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsManifestKey(string value)
    {
        // Empty is this setting's default and an allowed form, so it is accepted before any import
        // is tried.
        if (value.Length == 0)
        {
            return true;
        }

        // The key is imported only to prove that the text can be read, and is disposed on return.
        using var key = ManifestSignature.TryImportPublicKey(value, out var imported, out _) ? imported : null;
        return key is not null;
    }

    /// <summary>
    /// The order matters: the length and digit tests keep Parse from throwing. Eighteen nines are
    /// still below long's maximum of about 9.22 × 10^18, so nothing overflows. "007" passes as 7
    /// and "0" fails. A passing value can exceed the range of int.
    /// </summary>
    private static bool IsPositiveCount(string value) =>
        value.Length is > 0 and <= 18 && value.All(char.IsAsciiDigit) && long.Parse(value, System.Globalization.CultureInfo.InvariantCulture) > 0;

    /// <summary>
    /// Leading zeros count towards the length: for 8 digits "00000042" passes and "42" does not.
    /// </summary>
    private static bool Digits(string value, int length) => value.Length == length && value.All(char.IsAsciiDigit);

    private static bool LowerHex(string value, int length) => value.Length == length && value.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Both bounds are exclusive, so "!" to "~" pass while the space and DEL fail. Each such
    /// character is one byte in ASCII or UTF-8, so the length is also the byte count.
    /// </summary>
    private static bool PrintableAscii(string value, int length) => value.Length == length && value.All(c => c is > ' ' and < '\x7f');

    /// <summary>
    /// Only one dot is allowed: ".bundle" passes, "bundle" and ".tar.gz" do not.
    /// </summary>
    [GeneratedRegex("^\\.[A-Za-z0-9]+$")]
    private static partial Regex ExtensionPattern();

    /// <summary>
    /// Every segment needs a first character that is not a digit, so "a.b2" passes while "a..b" and
    /// "a.2b" fail.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex ClassNamePattern();

    /// <summary>
    /// The slash belongs to the value and comes on top of the thirteen letters.
    /// </summary>
    [GeneratedRegex("^/[a-z]{13}$")]
    private static partial Regex MarkerPattern();
}
