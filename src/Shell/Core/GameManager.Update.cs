using System.Collections;
using System.Globalization;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Engine.Web;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The update driver: brings the data folder to the resource version of the server list. It fetches
/// the signed manifest, has the worker check every listed file, asks for consent to the download
/// size, downloads what is missing or changed, and records the new version only once every file is
/// in place.
/// </summary>
public sealed partial class GameManager
{
    private const string UpdateFailedText = "更新失败!>";

    // As the resource server has always been asked: year, minute, day, 12-hour hour, minute, second.
    // It changes every second, which is all a cache buster needs.
    private const string ManifestStampPattern = "yyyymmddhhmmss";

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
                OnFileDownloaded(data.evParams[0]?.ToString() ?? "");
                break;
            case NotiConst.MD5_MATCH:
            case NotiConst.MD5_EMPTY:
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
        var manifestRequest = WebRequest.Get(manifestUrl);
        var signatureRequest = WebRequest.Get(folderUrl + ManifestSignature.FileName + stamp);
        yield return manifestRequest;
        yield return signatureRequest;
        if (manifestRequest.Error is { } error)
        {
            Log.Error($"The resource list {manifestUrl} could not be fetched ({error}); check the network and the resource server.");
            OnUpdateFailed("");
            yield break;
        }

        if (VerifiedManifest(manifestRequest, signatureRequest) is not { } manifest)
        {
            OnUpdateFailed("");
            yield break;
        }

        Directory.CreateDirectory(dataPath);
        var lineCount = FileManifest.SplitLines(manifest).Length;
        lock (updateMap)
        {
            updateMap.Clear();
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

        List<KeyValuePair<string, UpdateFileInfo>> toDownload;
        lock (updateMap)
        {
            toDownload = [.. updateMap];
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

        foreach (var (file, info) in toDownload)
        {
            ShowDownloadStatus();
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "downloading>>" + info.url);
            while (!Worker.HasIdleDownloadTask())
            {
                ShowDownloadStatus();
                yield return Wait.EndOfFrame;
            }

            BeginDownload(info.url, file, info.md5);
        }

        while (!IsAllFileDownloaded())
        {
            ShowDownloadStatus();
            yield return Wait.EndOfFrame;
        }

        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新完成!!");
        HandOverToScripts();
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
