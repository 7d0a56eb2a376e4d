using Fernwhistle.Shell.Services.Sharing;

namespace Fernwhistle.Shell.Core;

/// <summary>Sharing for the scripts, done by <see cref="GameShares"/>.</summary>
public sealed partial class GameManager
{
    /// <summary>The screenshot's full path: the per-user data folder and the file name of <see cref="AppConst.CaptureFileName"/>.</summary>
    public string GetFullCaptureFileName() => Shares.CaptureFile;

    /// <summary>Screenshot, then a picture share over every platform.</summary>
    public void ShareContentWithLocalImage(string title, string text, bool isLocalImage, string url) => Shares.ShareScreenshot(title, text);

    public void ShareContentWithOnlineImage(string title, string text, string url) => Shares.ShareOnlineImage(title, text, url);

    /// <summary>A game share to QQ, WeChat and Moments: of a screenshot taken now, or of <paramref name="imageUrl"/>.</summary>
    public void ShareGameToFriend(string title, string text, bool isLocalImage, string imageUrl, string shareUrl) =>
        Shares.ShareGame(title, text, isLocalImage, imageUrl, shareUrl);
}
