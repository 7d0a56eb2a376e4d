using System.Collections;
using System.Globalization;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Protocol.Bundles;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// One update of the data folder to a resource version: it fetches the signed manifest, has the worker
/// check every listed file, asks for consent to the download size, downloads what is missing or
/// changed, and records the new version only once every accepted file is verified in place. Whatever
/// stops it (a manifest it cannot have or trust, a file that cannot be written or keeps arriving
/// wrong) ends on <see cref="IUpdateProgress.ShowFailure"/>; only network failures of single files are
/// retried in place. Each step is a frame-stepped routine of its own; <see cref="Run"/> chains them.
/// </summary>
public sealed class UpdateSession
{
    /// <summary>Announced when the files are in place, before the hand-over.</summary>
    /// <summary>The status line while the player is asked to agree to the download.</summary>
    public const string AwaitingConsentStatus = "发现新资源，等待确认";

    public const string CompletedMessage = "更新完成!!";

    /// <summary>Announced, followed by the file concerned, when the update fails.</summary>
    public const string FailedMessage = "更新失败!>";

    /// <summary>Announced, followed by its address, for every download handed out.</summary>
    public const string DownloadingMessage = "downloading>>";

    // As the resource server has always been asked: year, minute, day, 12-hour hour, minute, second.
    // It changes every second, which is all a cache buster needs.
    private const string ManifestStampPattern = "yyyymmddhhmmss";

    // The signature is a line of Base64; anything longer is not one.
    private const long MaxSignatureBytes = 4096;

    private readonly IResourceSource source;
    private readonly string dataFolder;
    private readonly IUpdateProgress progress;
    private readonly IUpdateWorker worker;
    private readonly UpdateRules rules;
    private readonly TimeProvider clock;
    private readonly Action<string> announce;
    private List<KeyValuePair<string, UpdateFileInfo>> toDownload = [];

    // Read and written on the main thread only, as the results arrive there.
    private readonly HashSet<ThreadEvent> downloadRequests = [];

    /// <param name="source">Where the manifest, its signature and (through the manifest's paths) the files come from.</param>
    /// <param name="dataFolder">The data folder brought up to date, ending in "/".</param>
    /// <param name="progress">What the player sees and answers.</param>
    /// <param name="worker">Checks and downloads off the main thread.</param>
    /// <param name="rules">The settings the update follows.</param>
    /// <param name="clock">The run's clock, for the manifest's cache buster.</param>
    /// <param name="announce">Hears the update's messages (<see cref="CompletedMessage"/>, <see cref="FailedMessage"/>, <see cref="DownloadingMessage"/>).</param>
    public UpdateSession(IResourceSource source, string dataFolder, IUpdateProgress progress, IUpdateWorker worker, UpdateRules rules, TimeProvider clock, Action<string> announce)
    {
        this.source = source;
        this.dataFolder = dataFolder;
        this.progress = progress;
        this.worker = worker;
        this.rules = rules;
        this.clock = clock;
        this.announce = announce;
    }

    /// <summary>The books of the check and the downloads.</summary>
    public UpdateLedger Ledger { get; } = new();

    /// <summary>Mebibytes of the files the check found missing or changed.</summary>
    public double PlannedMebibytes { get; private set; }

    /// <summary>Set once the update has failed; it does nothing more.</summary>
    public bool Failed { get; private set; }

    /// <summary>Check, consent, download and record <paramref name="version"/>; then <paramref name="handOver"/> runs.</summary>
    public IEnumerator Run(int version, Action handOver)
    {
        yield return Check();
        if (Failed)
        {
            yield break;
        }

        yield return AskConsent();
        yield return Download();
        if (Failed)
        {
            yield break;
        }

        // No transfer runs any more: every partial file left in the folder, also of files no longer listed, is garbage.
        PartialDownloads.RemoveAll(dataFolder);
        announce(CompletedMessage);
        if (Record(version))
        {
            handOver();
        }
    }

    /// <summary>Fetches and verifies the manifest and has the worker check every line; afterwards the files to download are known.</summary>
    public IEnumerator Check()
    {
        progress.ShowStatus("正在下载资源列表", "");
        var stamp = "?v=" + clock.GetLocalNow().ToString(ManifestStampPattern, CultureInfo.InvariantCulture);
        var manifestFetch = source.Fetch(FileManifest.FileName, stamp, rules.MaxManifestBytes);
        Log.Warning("LoadUpdate---->>>" + manifestFetch.Url);
        var signatureFetch = source.Fetch(ManifestSignature.FileName, stamp, MaxSignatureBytes);
        yield return manifestFetch;
        yield return signatureFetch;

        // Forgotten only now: worker results reach the main thread at the start of a frame, so a
        // failure an earlier attempt's transfers reported before this one began has arrived by now.
        Ledger.StartCheck();
        if (manifestFetch.Error is { } error)
        {
            Fail(new UpdateFailure(UpdateFailureKind.Manifest, "", $"The resource list {manifestFetch.Url} could not be fetched ({error}); check the network and the resource server of the server list."));
            yield break;
        }

        if (ManifestTrust.Verified(manifestFetch, signatureFetch, rules) is not { } manifest)
        {
            Fail(new UpdateFailure(UpdateFailureKind.Manifest, "", "The resource list was not used."));
            yield break;
        }

        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(UpdateFailure.Local(dataFolder, e));
            yield break;
        }

        var lineCount = FileManifest.CountLines(manifest);
        worker.AddEvent(new ThreadEvent { Key = NotiConst.CHECK_MD5, evParams = [dataFolder, manifest, source.FolderUrl] }, Receive);
        int checkedCount;
        while ((checkedCount = Ledger.CheckedLines) < lineCount)
        {
            progress.ShowStatus(string.Format(CultureInfo.InvariantCulture, "正在校验文件 {0}%", Percent(checkedCount, lineCount)), "");
            yield return Wait.EndOfFrame;
        }

        if (FailedByWorker())
        {
            yield break;
        }

        var mainBundle = dataFolder + ScriptBundles.MainBundle + rules.BundleExtension;
        (toDownload, var listsMainBundle) = Ledger.Plan(mainBundle);
        if (!listsMainBundle)
        {
            Fail(new UpdateFailure(
                UpdateFailureKind.Manifest,
                mainBundle,
                $"The resource list accepts no line for \"{ScriptBundles.MainBundle + rules.BundleExtension}\", the bundle that holds Main.lua, so the scripts could not start; publish a manifest that lists it."));
            yield break;
        }

        PlannedMebibytes = toDownload.Sum(entry => entry.Value.size);
    }

    /// <summary>Asks the player to agree to the download the check planned and waits for the answer.</summary>
    public IEnumerator AskConsent()
    {
        // Without a status of its own the check's last percentage would stay behind the question,
        // as if the check had stopped.
        if (toDownload.Count > 0)
        {
            progress.ShowStatus(AwaitingConsentStatus, "");
        }

        progress.AskToDownload(toDownload.Count, PlannedMebibytes);

        // Looked at in the frame's own pass, right after the pointer events: the tap that agrees is
        // then answered in its own frame, before the frame is drawn and waited out.
        while (!progress.DownloadPermitted)
        {
            yield return null;
        }
    }

    /// <summary>Downloads what the check planned and waits until every planned file is verified in place.</summary>
    public IEnumerator Download()
    {
        Ledger.StartDownloads();

        // Every download goes to the worker at once; its queue gives each to the next task that is free.
        // Handing them out here only while a task was free tied the downloads to the frame rate: a task
        // that finished between two frames stayed idle until the next one, and a frame lasts longer than
        // the download of a small file. A failure stops them (see Fail).
        ShowDownloadStatus();
        var requests = new List<ThreadEvent>(toDownload.Count);
        foreach (var (file, info) in toDownload)
        {
            Ledger.Downloading(file);
            var request = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [info.url, file, info.md5] };
            downloadRequests.Add(request);
            requests.Add(request);
        }

        // Announced once the transfers are under way rather than before each is posted: results reach
        // this thread only at the next frame's start, so each announcement still comes first.
        worker.AddEvents(requests, Receive);
        foreach (var (_, info) in toDownload)
        {
            announce(DownloadingMessage + info.url);
        }

        while (!Ledger.AllDownloaded)
        {
            if (FailedByWorker())
            {
                yield break;
            }

            ShowDownloadStatus();
            yield return Wait.EndOfFrame;
        }

        if (FailedByWorker())
        {
            yield break;
        }

        if (Ledger.Unverified(toDownload.Select(entry => entry.Key)) is { } unverified)
        {
            Fail(new UpdateFailure(UpdateFailureKind.Manifest, unverified, $"\"{unverified}\" was listed but never verified; the update is not recorded."));
        }
    }

    /// <summary>
    /// Records <paramref name="version"/> as the one the data folder holds; a record that cannot be
    /// written ends on the failure dialog and returns false.
    /// </summary>
    public bool Record(int version)
    {
        if (ResourceVersionFile.TryRecord(dataFolder, version) is not { } failure)
        {
            return true;
        }

        progress.ShowFailure(failure.PlayerText);
        return false;
    }

    /// <summary>Receives every worker result, on the main thread.</summary>
    public void Receive(NotiData result)
    {
        // The worker hands each result to the receiver asked last. A transfer of an earlier, failed update
        // that reports after this one began (its failure came on a busy disk just before the cancel) is
        // about files of that update: it must neither fail this one nor count as its progress.
        if (result.Request is { } request && !downloadRequests.Contains(request))
        {
            return;
        }

        Ledger.Record(result, progress);
    }

    /// <summary>Ends the update on the failure a worker or transfer thread reported, if there is one.</summary>
    private bool FailedByWorker()
    {
        if (Ledger.Failure is { } failure)
        {
            Fail(failure);
        }

        return Failed;
    }

    /// <summary>Logs the failure, announces it and shows the player the dialog that starts again.</summary>
    private void Fail(UpdateFailure failure)
    {
        Failed = true;

        // Waiting, under way or pausing before another attempt, the downloads would only fetch files for
        // an update that has ended, behind its dialog, and compete with the next attempt's.
        if (worker.StopDownloads() is { Count: > 0 } withdrawn)
        {
            Ledger.Withdrawn(withdrawn);
        }

        Log.Error($"The resource update failed: {failure.Cause} The version stays as it was; confirming the dialog starts the update again.");
        announce(FailedMessage + failure.File);
        progress.ShowFailure(failure.PlayerText);
    }

    private void ShowDownloadStatus() => Ledger.WithDownloaded(downloaded => progress.ShowStatus(
        string.Format(CultureInfo.InvariantCulture, "文件更新中 {0}%", Percent(downloaded, PlannedMebibytes)),
        "下载中请勿退回桌面或切换app"));

    private static int Percent(double part, double whole) => whole > 0 ? (int)Math.Floor(part / whole * 100) : 0;
}
