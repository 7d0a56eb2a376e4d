using System.Collections;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Core;

/// <summary>Sharing for the scripts: a screenshot taken just before, the share records, and each outcome reported to "OnShareResult".</summary>
public sealed partial class GameManager
{
    /// <summary>The game share's platforms, in the menu's order: QQ, WeChat, WeChat Moments.</summary>
    private static readonly int[] GameSharePlatforms = [SocialPlatform.QQ, SocialPlatform.WeChat, SocialPlatform.WeChatMoments];

    /// <summary>
    /// The screenshot's full path: the per-user data folder followed by the file name of
    /// <see cref="AppConst.CaptureFileName"/>. Only the name part counts, so a script cannot point
    /// the capture at another folder.
    /// </summary>
    public string GetFullCaptureFileName() =>
        Application.PersistentDataPath + "/" + Path.GetFileName(AppConst.CaptureFileName);

    /// <summary>Screenshot, then a picture share over every platform.</summary>
    public void ShareContentWithLocalImage(string title, string text, bool isLocalImage, string url) =>
        StartTask(ShareScreenshot(title, text));

    public void ShareContentWithOnlineImage(string title, string text, string url)
    {
        if (Share() is { } share)
        {
            share.DoShare(ShareResultHandler, CreateShareContent(title, text, false, url));
        }
    }

    /// <summary>A game share to QQ, WeChat and Moments: of a screenshot taken now, or of <paramref name="imageUrl"/>.</summary>
    public void ShareGameToFriend(string title, string text, bool isLocalImage, string imageUrl, string shareUrl)
    {
        if (isLocalImage)
        {
            StartTask(ShareGameScreenshot(title, text, shareUrl));
        }
        else if (Share() is { } share)
        {
            share.DoShare(GameSharePlatforms, ShareResultHandler, share.CreateShareGameContent(title, text, imageUrl, shareUrl));
        }
    }

    /// <summary>
    /// A picture share record. The record's title is this call's <paramref name="text"/> and its text
    /// this call's <paramref name="title"/>: the scripts pass them that way round.
    /// </summary>
    internal ShareContent CreateShareContent(string title, string text, bool isLocalImage, string url)
    {
        var share = Share() ?? throw new InvalidOperationException("There is no social SDK to share with.");
        return isLocalImage
            ? share.CreateShareContentWithLocalImage(text, title, GetFullCaptureFileName())
            : share.CreateShareContent(text, title, url);
    }

    /// <summary>Reports a share's outcome to the scripts' "OnShareResult".</summary>
    internal void ShareResultHandler(ShareOutcome result) =>
        CallScript("OnShareResult", result switch
        {
            ShareOutcome.Success => "Success",
            ShareOutcome.Fail => "Fail",
            ShareOutcome.Cancel => "Cancel",
            _ => "None",
        });

    private IEnumerator ShareScreenshot(string title, string text)
    {
        yield return CaptureScreen();
        yield return Wait.Seconds(1.0);
        if (Share() is { } share)
        {
            share.DoShare(ShareResultHandler, CreateShareContent(title, text, true, ""));
        }
    }

    private IEnumerator ShareGameScreenshot(string title, string text, string shareUrl)
    {
        yield return CaptureScreen();
        yield return Wait.Seconds(1.0);
        if (Share() is { } share)
        {
            share.DoShare(GameSharePlatforms, ShareResultHandler, share.CreateShareGameContentWithLocalImage(title, text, GetFullCaptureFileName(), shareUrl));
        }
    }

    /// <summary>Waits a moment for the frame the player sees, then captures it into the screenshot file.</summary>
    private IEnumerator CaptureScreen()
    {
        yield return Wait.Seconds(0.2);
        if (PlatformServices.ScreenCapture is { } capture)
        {
            capture.CaptureScreenshot(GetFullCaptureFileName());
        }
        else
        {
            Log.Warning("No screen capture is available: the share goes without a new screenshot.");
        }
    }

    private static ShareManager? Share()
    {
        if (ShareManager.Instance is { } share && IsAlive(share))
        {
            return share;
        }

        Log.Warning("There is no social SDK: nothing is shared.");
        return null;
    }
}
