using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services.Ads;

/// <summary>
/// The forms of the ads SDK's identifiers. A malformed one turns ads off with a warning instead of
/// stopping the program, since the game runs well without videos; the values are never shown.
/// </summary>
internal static class AdsIdentifiers
{
    /// <summary>What is wrong with the identifiers, or null when all three have their forms.</summary>
    public static string? Problem()
    {
        var wrong = new List<string>();
        Check(wrong, SettingNames.AdsAppID, AppConst.AdsAppID, 14);
        Check(wrong, SettingNames.AdsAppkey, AppConst.AdsAppkey, 32);
        Check(wrong, SettingNames.AdsPlacementId_rewardvideo_all, AppConst.AdsPlacementId_rewardvideo_all, 14);
        return wrong.Count == 0
            ? null
            : "Rewarded video ads are off: " + string.Join("; ", wrong) + ". Fix the settings and start the program again.";
    }

    private static void Check(List<string> wrong, string name, string value, int length)
    {
        if (value.Length != length || !value.All(char.IsAsciiHexDigitLower))
        {
            wrong.Add($"the setting \"{name}\" must be {length} lower-case hexadecimal digits");
        }
    }
}
