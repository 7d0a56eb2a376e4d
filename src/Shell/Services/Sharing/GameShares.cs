using System.Collections;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Services.Sharing;

/// <summary>Sharing for the scripts: a screenshot taken just before, the share records, and each outcome reported to "OnShareResult".</summary>
/// <param name="scripts">The script module the outcomes go to.</param>
/// <param name="shell">The run's shell, whose social bridge shares.</param>
/// <param name="platform">The run's folders.</param>
/// <param name="services">The run's platform services, whose screen capture is asked for at every share.</param>
/// <param name="startTask">Runs a frame-stepped routine on the manager host.</param>
public sealed class GameShares(ScriptModule scripts, ShellRun shell, PlatformState platform, PlatformServices services, Action<IEnumerator> startTask)
{
    /// <summary>The game share's platforms, in the menu's order: QQ, WeChat, WeChat Moments.</summary>
    private static readonly int[] GameSharePlatforms = [SocialPlatform.QQ, SocialPlatform.WeChat, SocialPlatform.WeChatMoments];

    /// <summary>
    /// The screenshot's full path: the per-user data folder followed by the file name of
    /// <see cref="AppConst.CaptureFileName"/>. Only the name part counts, so a script cannot point
    /// the capture at another folder.
    /// </summary>
    public string CaptureFile => platform.PersistentDataPath + "/" + Path.GetFileName(AppConst.CaptureFileName);

    /// <summary>Screenshot, then a picture share over every platform.</summary>
    public void ShareScreenshot(string title, string text) => startTask(ScreenshotShare(title, text));

    public void ShareOnlineImage(string title, string text, string url)
    {
        if (Share() is { } share)
        {
            share.DoShare(ReportOutcome, CreateShareContent(title, text, false, url));
        }
    }

    /// <summary>A game share to QQ, WeChat and Moments: of a screenshot taken now, or of <paramref name="imageUrl"/>.</summary>
    public void ShareGame(string title, string text, bool isLocalImage, string imageUrl, string shareUrl)
    {
        if (isLocalImage)
        {
            startTask(GameScreenshotShare(title, text, shareUrl));
        }
        else if (Share() is { } share)
        {
            share.DoShare(GameSharePlatforms, ReportOutcome, share.CreateShareGameContent(title, text, imageUrl, shareUrl));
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
            ? share.CreateShareContentWithLocalImage(text, title, CaptureFile)
            : share.CreateShareContent(text, title, url);
    }

    /// <summary>Reports a share's outcome to the scripts' "OnShareResult".</summary>
    internal void ReportOutcome(ShareOutcome result) =>
        scripts.Call("OnShareResult", result switch
        {
            ShareOutcome.Success => "Success",
            ShareOutcome.Fail => "Fail",
            ShareOutcome.Cancel => "Cancel",
            _ => "None",
        });

    private IEnumerator ScreenshotShare(string title, string text)
    {
        yield return CaptureScreen();
        yield return Wait.Seconds(1.0);
        if (Share() is { } share)
        {
            share.DoShare(ReportOutcome, CreateShareContent(title, text, true, ""));
        }
    }

    private IEnumerator GameScreenshotShare(string title, string text, string shareUrl)
    {
        yield return CaptureScreen();
        yield return Wait.Seconds(1.0);
        if (Share() is { } share)
        {
            share.DoShare(GameSharePlatforms, ReportOutcome, share.CreateShareGameContentWithLocalImage(title, text, CaptureFile, shareUrl));
        }
    }

    /// <summary>Waits a moment for the frame the player sees, then captures it into the screenshot file.</summary>
    private IEnumerator CaptureScreen()
    {
        yield return Wait.Seconds(0.2);
        if (services.ScreenCapture is { } capture)
        {
            capture.CaptureScreenshot(CaptureFile);
        }
        else
        {
            Log.Warning("No screen capture is available: the share goes without a new screenshot.");
        }
    }

    private ShareManager? Share()
    {
        if (shell.ShareManager is { } share && Engine.Objects.EngineObject.IsAlive(share))
        {
            return share;
        }

        Log.Warning("There is no social SDK: nothing is shared.");
        return null;
    }
}
