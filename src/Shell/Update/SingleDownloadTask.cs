using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// One of the worker's download slots: fetches one file into the data folder and tries again,
/// after a growing pause, while the network or the server fails. The file reaches its place only
/// once it matched; until then the destination keeps whatever it held. It gives the file up, through
/// its failure callback, when retrying cannot help: the file cannot be written here (the name is
/// refused, a folder is in the way, the disk is full), or it arrived whole with the wrong MD5 as often
/// as the mismatch limit allows. The slot is busy from the hand-over until its completion or failure
/// callback has returned.
/// </summary>
public sealed class SingleDownloadTask
{
    private const double MebibytesPerByte = 1.0 / 1048576;

    private readonly Lock lockObject = new();
    private readonly TransferClient client;
    private readonly SingleDownloadTaskBackoff backoff;
    private readonly TimeProvider clock;
    private readonly CancellationToken cancellation;

    // Ends the current file's transfer and pending retry: linked to the manager's end, and cancelled
    // alone when the update gives its downloads up. Renewed for the next file only once cancelled.
    private CancellationTokenSource currentFile;

    private DownloadProgressEvent? progressDelegate;
    private DownloadCompleteEvent? completeDelegate;
    private DownloadFailedEvent? failedDelegate;
    private string fileRemoteUrl = string.Empty;
    private string fileLocalPath = string.Empty;
    private string fileRemoteMD5 = string.Empty;
    private double fileReceivedBytes;
    private bool isBusy;

    // Written by the content check of the current attempt, read by its completion on the same transfer.
    private int failuresInARow;
    private int mismatches;

    /// <param name="clock">Times the pauses between attempts.</param>
    /// <param name="cancellation">Ends every transfer and pending retry of this task for good (its manager is gone).</param>
    /// <param name="mismatchLimit">How many times one file may arrive whole with the wrong MD5 before it is given up.</param>
    public SingleDownloadTask(TransferClient client, SingleDownloadTaskBackoff backoff, TimeProvider clock, CancellationToken cancellation, int mismatchLimit = int.MaxValue)
    {
        this.client = client;
        this.backoff = backoff;
        this.clock = clock;
        this.cancellation = cancellation;
        currentFile = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        MismatchLimit = mismatchLimit;
    }

    public int MismatchLimit { get; }

    public delegate void DownloadProgressEvent(double bytesStep);

    public delegate void DownloadCompleteEvent(string filePath);

    public delegate void DownloadFailedEvent(string filePath, UpdateFailure failure);

    public DownloadProgressEvent ProgressDelegate
    {
        set => progressDelegate = value;
    }

    public DownloadCompleteEvent CompleteDelegate
    {
        set => completeDelegate = value;
    }

    /// <summary>Receives a file this task has given up; the task is idle once it returns.</summary>
    public DownloadFailedEvent FailedDelegate
    {
        set => failedDelegate = value;
    }

    /// <summary>Runs after the task has become idle, outside its lock; the worker uses it to look at waiting requests again.</summary>
    internal Action? BecameIdle { get; set; }

    /// <summary>The worker request of the file under way, set before its transfer starts; its results carry it.</summary>
    internal ThreadEvent? Request { get; set; }

    /// <summary>Remote address, local path and expected MD5, each as text; missing elements read as empty text.</summary>
    public void SetDownloadParams(List<object> paramsList)
    {
        fileRemoteUrl = TextAt(paramsList, 0);
        fileLocalPath = TextAt(paramsList, 1);
        fileRemoteMD5 = TextAt(paramsList, 2);
        mismatches = 0;
        failuresInARow = 0;
        lock (lockObject)
        {
            // The task is idle here, so nothing of the previous file still reads the old source.
            if (currentFile.IsCancellationRequested && !cancellation.IsCancellationRequested)
            {
                currentFile.Dispose();
                currentFile = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            }
        }
    }

    public void StartDownload()
    {
        fileReceivedBytes = 0;
        CancellationToken token;
        lock (lockObject)
        {
            isBusy = true;
            token = currentFile.Token;
        }

        _ = client.Start(
            new TransferRequest(fileRemoteUrl, fileLocalPath)
            {
                ExpectedMd5 = fileRemoteMD5,
                Progress = ProgressChanged,
                Completed = DownloadCompleted,
            },
            token);
    }

    /// <summary>
    /// Cancels the file under way, its transfer or its pause before the next attempt; the task becomes
    /// idle without reporting the file. Nothing happens when the task is idle.
    /// </summary>
    public void Cancel()
    {
        lock (lockObject)
        {
            if (isBusy)
            {
                currentFile.Cancel();
            }
        }
    }

    public bool IsBusy()
    {
        lock (lockObject)
        {
            return isBusy;
        }
    }

    /// <summary>Reports the bytes received since the last report, in mebibytes.</summary>
    public void ProgressChanged(TransferProgress e)
    {
        var previous = fileReceivedBytes;
        fileReceivedBytes = e.BytesReceived * MebibytesPerByte;
        progressDelegate?.Invoke(fileReceivedBytes - previous);
    }

    public void DownloadCompleted(TransferResult e)
    {
        switch (e.Outcome)
        {
            case TransferOutcome.Succeeded:
                failuresInARow = 0;
                lock (lockObject)
                {
                    try
                    {
                        completeDelegate?.Invoke(fileLocalPath);
                    }
                    finally
                    {
                        isBusy = false;
                    }
                }

                BecameIdle?.Invoke();
                return;
            case TransferOutcome.Cancelled:
                GoIdle();
                BecameIdle?.Invoke();
                return;
            case TransferOutcome.FailedLocally:
                Log.Error("Download file " + fileLocalPath + " Error. " + e.Error);
                progressDelegate?.Invoke(-fileReceivedBytes);
                GiveUp(UpdateFailure.Local(fileLocalPath, e.LocalCause ?? new IOException(e.Error)));
                return;
            case TransferOutcome.Rejected when e.Md5.Length > 0:
                var computedMd5 = e.Md5;
                Log.Warning("############MD5 Not Match.############");
                Log.Warning(fileLocalPath);
                Log.Warning(computedMd5 + " || " + fileRemoteMD5);
                if (++mismatches >= MismatchLimit)
                {
                    progressDelegate?.Invoke(-fileReceivedBytes);
                    GiveUp(new UpdateFailure(
                        UpdateFailureKind.ContentMismatch,
                        fileLocalPath,
                        $"it arrived {mismatches} times with MD5 {computedMd5} instead of {fileRemoteMD5}; the file on the resource server was changed after the manifest was signed"));
                    return;
                }

                break;
            default:
                Log.Error("Download file " + fileLocalPath + " Error. " + e.Error);
                break;
        }

        // Only what this attempt reported is withdrawn, so the progress sum never falls below what has really arrived.
        progressDelegate?.Invoke(-fileReceivedBytes);
        failuresInARow++;
        _ = RetryAfterPauseAsync(backoff.After(failuresInARow), CurrentToken());
    }

    private void GiveUp(UpdateFailure failure)
    {
        lock (lockObject)
        {
            try
            {
                failedDelegate?.Invoke(fileLocalPath, failure);
            }
            finally
            {
                isBusy = false;
            }
        }

        BecameIdle?.Invoke();
    }

    private async Task RetryAfterPauseAsync(TimeSpan pause, CancellationToken token)
    {
        try
        {
            await Task.Delay(pause, clock, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            GoIdle();
            BecameIdle?.Invoke();
            return;
        }

        StartDownload();
    }

    private CancellationToken CurrentToken()
    {
        lock (lockObject)
        {
            return currentFile.Token;
        }
    }

    private void GoIdle()
    {
        lock (lockObject)
        {
            isBusy = false;
        }
    }

    private static string TextAt(List<object> list, int index) =>
        index < list.Count ? list[index]?.ToString() ?? string.Empty : string.Empty;
}
