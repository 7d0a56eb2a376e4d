using System.Globalization;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>The update's progress on the launch screen: status line, download question, bar and error dialog.</summary>
public sealed partial class GameStartUI : IUpdateProgress
{
    // Sizes in mebibytes.
    internal double mTotalSize;
    internal double mCurrentSize;
    internal bool mUpdatePermitted;

    /// <summary>The text of the update question for <paramref name="totalSize"/> mebibytes: two decimals, at least one integer digit.</summary>
    public static string UpdateQuestion(double totalSize) =>
        "检测到【" + totalSize.ToString("0.00", CultureInfo.InvariantCulture) + "MB】文件需要更新，是否继续？";

    /// <summary>Asks the player to agree to download <paramref name="totalCount"/> files; with none, agrees at once.</summary>
    public void RequireUpdateResource(int totalCount, double totalSize)
    {
        mUpdatePermitted = false;
        mTotalSize = totalSize;
        mCurrentSize = 0;
        // A restart in place follows the developer's own edit: the download it needs is agreed to already.
        if (totalCount <= 0 || ShellRun.Of(World).RestartsInPlace)
        {
            mUpdatePermitted = true;
            QueryBox!.SetActive(false);
            StartUpdateResource();
            return;
        }

        QueryBox!.SetActive(true);
        QueryTitle!.Text = "资源更新";
        QueryConfirmLabel!.Text = "确定";
        QueryCancelLabel!.Text = "取消";
        mConfirmButtonEvent = "";
        QueryContent!.Text = UpdateQuestion(totalSize);
        // The moment the player is asked; what comes before it is the program's own work, what comes after is the player's.
        Log.Message(string.Create(CultureInfo.InvariantCulture, $"The update asks the player to download {totalCount} files ({totalSize:0.00} MB)."));
    }

    public void StartUpdateResource()
    {
        BarObj!.SetActive(true);
        UpdateBar!.FillAmount = 0f;
        mCurrentSize = 0;
    }

    public void OnUpdateResource(int currentCount, double currentSize)
    {
    }

    /// <summary>Adds a downloaded step of <paramref name="progressSize"/> mebibytes to the bar. Called under the lock of the update's downloaded sum.</summary>
    public void OnProgressUpdateResource(double progressSize)
    {
        if (mTotalSize > 0)
        {
            mCurrentSize += progressSize;
            UpdateBar!.FillAmount = (float)(mCurrentSize / mTotalSize);
        }
        else
        {
            UpdateBar!.FillAmount = 0f;
        }
    }

    public bool IsUpdatePermitted() => mUpdatePermitted;

    void IUpdateProgress.ShowStatus(string status, string detail) => SetInfo(status, detail);

    void IUpdateProgress.AskToDownload(int fileCount, double mebibytes) => RequireUpdateResource(fileCount, mebibytes);

    bool IUpdateProgress.DownloadPermitted => IsUpdatePermitted();

    void IUpdateProgress.Downloaded(double mebibytes)
    {
        // The scripts remove the launch screen once they run; a later download reports all the same.
        if (!IsDestroyed)
        {
            OnProgressUpdateResource(mebibytes);
        }
    }

    void IUpdateProgress.ShowFailure(string playerText) => ShowNetErrorDialog(playerText);

    /// <summary>What the player sees when the game scripts fail to start.</summary>
    public const string ScriptStartFailedText = "游戏资源加载失败，请重试";

    /// <summary>
    /// The resources are in place: full bar, then the scripts start. Scripts that fail to start end in
    /// the error dialog, and the version record goes, so the restart checks every file again and fetches
    /// anew one that was damaged on this device.
    /// </summary>
    public void GameStartReady()
    {
        SetInfo("加载游戏资源");
        UpdateBar!.FillAmount = 1f;
        try
        {
            StartLuaGame();
        }
        catch (Exception e)
        {
            Log.Exception(e, "starting the game scripts");
            ResourceVersionFile.Forget(Util.DataPath);
            ShowNetErrorDialog(ShellRun.Of(World).ShowsScriptErrors ? ScriptStartFailedText + "\n" + e.Message : ScriptStartFailedText);
        }
    }
}
