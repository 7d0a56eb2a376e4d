using System.Globalization;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// What the check and the downloads of one update have found so far, fed with the worker's results.
/// They arrive on the main thread (the worker hands them over); the locks keep the books consistent
/// for every reader all the same.
/// </summary>
public sealed class UpdateLedger
{
    // Guards the downloaded sum; taken after the lock of the plan and that of the files under way.
    private readonly Lock sizeGate = new();
    private readonly Dictionary<string, UpdateFileInfo> plan = new(StringComparer.Ordinal);

    // Local paths of the current check, guarded by the lock of the plan: found right by the check, and verified (by the check or a download).
    private readonly HashSet<string> matchedFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> verifiedFiles = new(StringComparer.Ordinal);
    private readonly List<string> downloadingFiles = [];
    private int checkedLines;
    private double downloadedMebibytes;

    // The first failure of the running update, from whichever thread found it; the update ends on it.
    private UpdateFailure? failure;

    /// <summary>Manifest lines the check has given a result for.</summary>
    public int CheckedLines => Volatile.Read(ref checkedLines);

    /// <summary>Mebibytes downloaded since the downloads began; a withdrawn attempt's share is taken back.</summary>
    public double DownloadedMebibytes
    {
        get
        {
            lock (sizeGate)
            {
                return downloadedMebibytes;
            }
        }
    }

    public UpdateFailure? Failure => Volatile.Read(ref failure);

    /// <summary>Whether no download handed out is still under way.</summary>
    public bool AllDownloaded
    {
        get
        {
            lock (downloadingFiles)
            {
                return downloadingFiles.Count == 0;
            }
        }
    }

    /// <summary>Forgets the results of an earlier check, and its failure: every result of the earlier attempt has arrived by now.</summary>
    internal void StartCheck()
    {
        Volatile.Write(ref failure, null);
        lock (plan)
        {
            plan.Clear();
            matchedFiles.Clear();
            verifiedFiles.Clear();
        }

        Interlocked.Exchange(ref checkedLines, 0);
    }

    /// <summary>The files the check found missing or changed, and whether the manifest lists <paramref name="mainBundle"/> at all.</summary>
    internal (List<KeyValuePair<string, UpdateFileInfo>> ToDownload, bool ListsMainBundle) Plan(string mainBundle)
    {
        lock (plan)
        {
            return ([.. plan], matchedFiles.Contains(mainBundle) || plan.ContainsKey(mainBundle));
        }
    }

    internal void StartDownloads()
    {
        lock (sizeGate)
        {
            downloadedMebibytes = 0;
        }
    }

    internal void Downloading(string file)
    {
        lock (downloadingFiles)
        {
            downloadingFiles.Add(file);
        }
    }

    internal void Withdrawn(HashSet<string> files)
    {
        lock (downloadingFiles)
        {
            downloadingFiles.RemoveAll(files.Contains);
        }
    }

    /// <summary>A listed file that needed a download and has not been verified since; none when the set is complete.</summary>
    internal string? Unverified(IEnumerable<string> files)
    {
        lock (plan)
        {
            return files.FirstOrDefault(file => !verifiedFiles.Contains(file));
        }
    }

    internal void Fail(UpdateFailure found) => Interlocked.CompareExchange(ref failure, found, null);

    /// <summary>
    /// Books one result of the worker. <paramref name="progress"/> hears of each downloaded step under
    /// the lock of the sum, so a status shown meanwhile never reads a sum a step is changing.
    /// </summary>
    internal void Record(NotiData data, IUpdateProgress progress)
    {
        switch (data.evName)
        {
            case NotiConst.UPDATE_PROGRESS when data.evParams.Count > 0:
                var step = Convert.ToDouble(data.evParams[0], CultureInfo.InvariantCulture);
                lock (sizeGate)
                {
                    progress.Downloaded(step);
                    downloadedMebibytes += step;
                }

                break;
            case NotiConst.UPDATE_DOWNLOAD when data.evParams.Count > 0:
                var downloaded = data.evParams[0]?.ToString() ?? "";
                lock (plan)
                {
                    verifiedFiles.Add(downloaded);
                }

                lock (downloadingFiles)
                {
                    downloadingFiles.Remove(downloaded);
                }

                break;
            case NotiConst.MD5_MATCH:
                if (data.evParams is [var matched, ..])
                {
                    lock (plan)
                    {
                        verifiedFiles.Add(matched?.ToString() ?? "");
                        matchedFiles.Add(matched?.ToString() ?? "");
                    }
                }

                Interlocked.Increment(ref checkedLines);
                break;
            case NotiConst.MD5_EMPTY:
                Interlocked.Increment(ref checkedLines);
                break;
            case NotiConst.UPDATE_FAILED when data.evParams is [_, UpdateFailure reported, ..]:
                // Counted as a checked line too when the check found it, so the check's wait ends and the update sees it.
                Fail(reported);
                Interlocked.Increment(ref checkedLines);
                break;
            case NotiConst.MD5_NOT_MATCH when data.evParams.Count >= 4:
                RecordMismatch(data.evParams);
                Interlocked.Increment(ref checkedLines);
                break;
        }
    }

    /// <summary>Runs <paramref name="show"/> with the downloaded sum, under its lock, so the sum shown is one no step is changing.</summary>
    internal void WithDownloaded(Action<double> show)
    {
        lock (sizeGate)
        {
            show(downloadedMebibytes);
        }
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

        lock (plan)
        {
            if (!plan.TryAdd(localPath, new UpdateFileInfo(result[1]?.ToString() ?? "", size, result[3]?.ToString() ?? "")))
            {
                Log.Warning($"{FileManifest.FileName} lists \"{localPath}\" twice; the first entry is kept.");
            }
        }
    }
}
