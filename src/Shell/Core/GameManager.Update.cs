using System.Collections;
using System.Globalization;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Engine.Web;
using Fernwhistle.Protocol.Bundles;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Update;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The update driver: brings the data folder to the resource version of the server list. It fetches
/// the signed manifest, has the worker check every listed file, asks for consent to the download
/// size, downloads what is missing or changed, and records the new version only once every accepted
/// file is verified in place. Whatever stops it (a manifest it cannot have or trust, a file that
/// cannot be written or keeps arriving wrong) ends in the launch screen's error dialog, whose button
/// starts everything again; only network failures of single files are retried in place.
/// </summary>
public sealed partial class GameManager
{
    private const string UpdateFailedText = "更新失败!>";

    // As the resource server has always been asked: year, minute, day, 12-hour hour, minute, second.
    // It changes every second, which is all a cache buster needs.
    private const string ManifestStampPattern = "yyyymmddhhmmss";

    // The signature is a line of Base64; anything longer is not one.
    private const long MaxSignatureBytes = 4096;

    // The first failure of the running update, from whichever thread found it; the update task ends on it.
    private UpdateFailure? updateFailure;

    public int ReadResourceVersion() => ResourceVersionFile.Read(Util.DataPath);

    public void WriteResourceVersion() => ResourceVersionFile.Write(Util.DataPath, mRemoteResourceVersion);

    /// <summary>Starts the update when the data folder's version differs from the announced one; otherwise hands over at once.</summary>
    public void CheckResourceVersion()
    {
        if (ReadResourceVersion() != RemoteResourceVersion)
        {
            StartTask(OnUpdateResource());
            return;
        }

        HandOverToScripts();
    }

    public void CheckExtractResource() => CheckResourceVersion();

    public void BeginDownload(string url, string file, string md5)
    {
        lock (downloadingFiles)
        {
            downloadingFiles.Add(file);
        }

        Worker.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file, md5] }, OnThreadCompleted);
    }

    public void OnFileDownloaded(string filePath)
    {
        lock (downloadingFiles)
        {
            downloadingFiles.Remove(filePath);
        }
    }

    public bool IsAllFileDownloaded()
    {
        lock (downloadingFiles)
        {
            return downloadingFiles.Count == 0;
        }
    }

    /// <summary>Receives every worker result, on the main thread (the worker hands them over); the locks keep the counters consistent with the main thread's readers all the same.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiConst.UPDATE_PROGRESS when data.evParams.Count > 0:
                var step = Convert.ToDouble(data.evParams[0], CultureInfo.InvariantCulture);
                lock (downloadFileCurrentSizeLockObj)
                {
                    // The scripts remove the launch screen once they run; a later download reports all the same.
                    GameStartUI.Instance?.OnProgressUpdateResource(step);
                    downloadFileCurrentSize += step;
                }

                break;
            case NotiConst.UPDATE_DOWNLOAD when data.evParams.Count > 0:
                var downloaded = data.evParams[0]?.ToString() ?? "";
                lock (updateMap)
                {
                    verifiedFiles.Add(downloaded);
                }

                OnFileDownloaded(downloaded);
                break;
            case NotiConst.MD5_MATCH:
                if (data.evParams is [var matched, ..])
                {
                    lock (updateMap)
                    {
                        verifiedFiles.Add(matched?.ToString() ?? "");
                        matchedFiles.Add(matched?.ToString() ?? "");
                    }
                }

                Interlocked.Increment(ref MD5CheckedFileCount);
                break;
            case NotiConst.MD5_EMPTY:
                Interlocked.Increment(ref MD5CheckedFileCount);
                break;
            case NotiConst.UPDATE_FAILED when data.evParams is [_, UpdateFailure failure, ..]:
                // Counted as a checked line too when the check found it, so the check's wait ends and the task sees it.
                Interlocked.CompareExchange(ref updateFailure, failure, null);
                Interlocked.Increment(ref MD5CheckedFileCount);
                break;
            case NotiConst.MD5_NOT_MATCH when data.evParams.Count >= 4:
                RecordMismatch(data.evParams);
                Interlocked.Increment(ref MD5CheckedFileCount);
                break;
        }
    }

    public void OnUpdateFailed(string file) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, UpdateFailedText + file);

    /// <summary>Hands over to the scripts through the resource manager, which calls back at once.</summary>
    private void HandOverToScripts()
    {
        if (ResManager is { } resources)
        {
            resources.initialize(OnResourceInited);
        }
        else
        {
            OnResourceInited();
        }
    }

    private ThreadManager Worker => ThreadManager
        ?? throw new InvalidOperationException("The resource update needs the ThreadManager, which is not registered; the manager host was not started by Main.");

    private static GameStartUI LaunchScreen => GameStartUI.Instance
        ?? throw new InvalidOperationException("The resource update reports to the launch screen, which is gone; restart the game.");

    private IEnumerator OnUpdateResource()
    {
        lock (downloadingFiles)
        {
            downloadingFiles.Clear();
        }

        LaunchScreen.SetInfo("正在下载资源列表");
        var dataPath = Util.DataPath;
        var folderUrl = ResourceUrl + AppConst.WebPostFix;
        var stamp = "?v=" + DateTime.Now.ToString(ManifestStampPattern, CultureInfo.InvariantCulture);
        var manifestUrl = folderUrl + FileManifest.FileName + stamp;
        Log.Warning("LoadUpdate---->>>" + manifestUrl);
        var manifestRequest = WebRequest.Get(manifestUrl, maxBytes: AppConst.MaxManifestBytes);
        var signatureRequest = WebRequest.Get(folderUrl + ManifestSignature.FileName + stamp, maxBytes: MaxSignatureBytes);
        yield return manifestRequest;
        yield return signatureRequest;

        // Forgotten only now: worker results reach the main thread at the start of a frame, so a
        // failure an earlier attempt's transfers reported before this one began has arrived by now.
        Volatile.Write(ref updateFailure, null);
        if (manifestRequest.Error is { } error)
        {
            FailUpdate(new UpdateFailure(UpdateFailureKind.Manifest, "", $"The resource list {manifestUrl} could not be fetched ({error}); check the network and the resource server of the server list."));
            yield break;
        }

        if (VerifiedManifest(manifestRequest, signatureRequest) is not { } manifest)
        {
            FailUpdate(new UpdateFailure(UpdateFailureKind.Manifest, "", "The resource list was not used."));
            yield break;
        }

        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailUpdate(UpdateFailure.Local(dataPath, e));
            yield break;
        }

        var lineCount = FileManifest.SplitLines(manifest).Length;
        lock (updateMap)
        {
            updateMap.Clear();
            matchedFiles.Clear();
            verifiedFiles.Clear();
        }

        Interlocked.Exchange(ref MD5CheckedFileCount, 0);
        MD5CheckFileTotalCount = lineCount;
        Worker.AddEvent(new ThreadEvent { Key = NotiConst.CHECK_MD5, evParams = [dataPath, manifest] }, OnThreadCompleted);
        int checkedCount;
        while ((checkedCount = Volatile.Read(ref MD5CheckedFileCount)) < MD5CheckFileTotalCount)
        {
            LaunchScreen.SetInfo(string.Format(CultureInfo.InvariantCulture, "正在校验文件 {0}%", Percent(checkedCount, MD5CheckFileTotalCount)), "");
            yield return Wait.EndOfFrame;
        }

        if (FailedUpdate())
        {
            yield break;
        }

        List<KeyValuePair<string, UpdateFileInfo>> toDownload;
        bool listsMainBundle;
        var mainBundle = dataPath + ScriptBundles.MainBundle + AppConst.ExtName;
        lock (updateMap)
        {
            toDownload = [.. updateMap];
            listsMainBundle = matchedFiles.Contains(mainBundle) || updateMap.ContainsKey(mainBundle);
        }

        if (!listsMainBundle)
        {
            FailUpdate(new UpdateFailure(
                UpdateFailureKind.Manifest,
                mainBundle,
                $"The resource list accepts no line for \"{ScriptBundles.MainBundle + AppConst.ExtName}\", the bundle that holds Main.lua, so the scripts could not start; publish a manifest that lists it."));
            yield break;
        }

        downloadFileTotalSize = toDownload.Sum(entry => entry.Value.size);
        LaunchScreen.RequireUpdateResource(toDownload.Count, downloadFileTotalSize);
        while (!LaunchScreen.IsUpdatePermitted())
        {
            yield return Wait.EndOfFrame;
        }

        lock (downloadFileCurrentSizeLockObj)
        {
            downloadFileCurrentSize = 0;
        }

        // Every download goes to the worker at once; its queue gives each to the next task that is free.
        // Handing them out here only while a task was free tied the downloads to the frame rate: a task
        // that finished between two frames stayed idle until the next one, and a frame lasts longer than
        // the download of a small file. A failure withdraws the ones still waiting (see FailUpdate).
        ShowDownloadStatus();
        foreach (var (file, info) in toDownload)
        {
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "downloading>>" + info.url);
            BeginDownload(info.url, file, info.md5);
        }

        while (!IsAllFileDownloaded())
        {
            if (FailedUpdate())
            {
                yield break;
            }

            ShowDownloadStatus();
            yield return Wait.EndOfFrame;
        }

        if (FailedUpdate())
        {
            yield break;
        }

        if (UnverifiedFile(toDownload) is { } unverified)
        {
            FailUpdate(new UpdateFailure(UpdateFailureKind.Manifest, unverified, $"\"{unverified}\" was listed but never verified; the update is not recorded."));
            yield break;
        }

        // No transfer runs any more: every partial file left in the folder, also of files no longer listed, is garbage.
        PartialDownloads.RemoveAll(dataPath);
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新完成!!");
        HandOverToScripts();
    }

    /// <summary>A listed file that needed a download and has not been verified since; none when the set is complete.</summary>
    private string? UnverifiedFile(List<KeyValuePair<string, UpdateFileInfo>> toDownload)
    {
        lock (updateMap)
        {
            return toDownload.Select(entry => entry.Key).FirstOrDefault(file => !verifiedFiles.Contains(file));
        }
    }

    /// <summary>Ends the update on the failure a worker or transfer thread reported, if there is one.</summary>
    private bool FailedUpdate() => Volatile.Read(ref updateFailure) is { } failure && FailUpdate(failure);

    /// <summary>Logs the failure, reports it as the update's message and shows the player the dialog that starts again.</summary>
    private bool FailUpdate(UpdateFailure failure)
    {
        // The downloads not yet under way would only fetch files for an update that has ended.
        if (ThreadManager is { } worker && worker.WithdrawWaitingDownloads() is { Count: > 0 } withdrawn)
        {
            lock (downloadingFiles)
            {
                downloadingFiles.RemoveAll(withdrawn.Contains);
            }
        }

        Log.Error($"The resource update failed: {failure.Cause} The version stays as it was; confirming the dialog starts the update again.");
        OnUpdateFailed(failure.File);
        LaunchScreen.ShowNetErrorDialog(failure.PlayerText);
        return true;
    }

    /// <summary>The manifest text once its signature holds (or unsigned manifests are allowed); otherwise none, logged.</summary>
    private static string? VerifiedManifest(WebRequest manifestRequest, WebRequest signatureRequest)
    {
        var bytes = manifestRequest.Bytes ?? [];
        var verified = false;
        var failure = signatureRequest.Error is { } signatureError
            ? $"its signature {ManifestSignature.FileName} could not be fetched ({signatureError})"
            : "";
        if (failure.Length == 0)
        {
            var signature = Encoding.ASCII.GetString(signatureRequest.Bytes ?? []);
            verified = ManifestSignature.Verify(bytes, signature, AppConst.ManifestPublicKey, out failure);
        }

        if (AppConst.AllowUnsignedManifest)
        {
            Log.Warning("AllowUnsignedManifest is on: the resource list is used even without a valid signature. Turn it off outside development.");
            if (!verified)
            {
                Log.Warning($"The resource list is not verified: {failure}");
            }
        }
        else if (!verified)
        {
            Log.Error($"The resource list was refused: {failure.TrimEnd('.')}. Publish it signed with the key of the ManifestPublicKey setting.");
            return null;
        }

        var text = new UTF8Encoding(false).GetString(bytes);
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    private void RecordMismatch(List<object> result)
    {
        var localPath = result[0]?.ToString() ?? "";
        var sizeText = result[2]?.ToString() ?? "";
        if (!double.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !double.IsFinite(size) || size < 0)
        {
            Log.Warning($"The size \"{sizeText}\" of \"{localPath}\" in {FileManifest.FileName} is not a number of mebibytes; it counts as 0.");
            size = 0;
        }

        lock (updateMap)
        {
            if (!updateMap.TryAdd(localPath, new UpdateFileInfo(result[1]?.ToString() ?? "", size, result[3]?.ToString() ?? "")))
            {
                Log.Warning($"{FileManifest.FileName} lists \"{localPath}\" twice; the first entry is kept.");
            }
        }
    }

    // Under the lock of the sum, so the status never shows a sum a transfer thread is changing.
    private void ShowDownloadStatus()
    {
        lock (downloadFileCurrentSizeLockObj)
        {
            LaunchScreen.SetInfo(
                string.Format(CultureInfo.InvariantCulture, "文件更新中 {0}%", Percent(downloadFileCurrentSize, downloadFileTotalSize)),
                "下载中请勿退回桌面或切换app");
        }
    }

    private static int Percent(double part, double whole) => whole > 0 ? (int)Math.Floor(part / whole * 100) : 0;
}
