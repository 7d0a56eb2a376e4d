using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// Keeps the slow work of the update off the main thread: one worker serves the run's queue of
/// requests ("CheckMD5", "UpdateDownload", "UpdateExtract") and hands downloads to eight download
/// tasks; a task that finishes takes the next download at the head of the queue itself. Results reach the callback of the latest <see cref="AddEvent"/> and the facade on the
/// main thread, in the order they were produced, at the start of the next frame: the receivers
/// update the launch screen and call scripts, which only the main thread may touch. Registered as
/// "ThreadManager". When the manager is destroyed its worker ends, its transfers are cancelled and
/// results still on their way are dropped; the queue stays for the next manager's worker.
/// </summary>
public sealed class ThreadManager : Manager, IUpdateWorker, IDisposable
{
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(1);

    private readonly int downloadTaskMaxCount = 8;
    private readonly List<SingleDownloadTask> downloadTaskArray = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly CancellationToken stop;
    private readonly WorkerSignal wake = new();

    // Hand-offs by the worker and by tasks that became idle take turns, so no idle task is given two requests.
    private readonly Lock handOver = new();
    private bool disposed;

    // Counts the stops of the downloads (see StopDownloads), read and written under the queue's gate: a
    // download the worker took from the queue before a stop is dropped rather than started after it.
    private int downloadStops;

    private Thread thread = null!;
    private volatile Action<NotiData>? func;
    private ThreadSyncEvent m_SyncEvent = null!;
    private Facade messages = null!;
    private MainThreadDispatcher mainThread = null!;

    // Posting from the main thread never waits for a check or a transfer start: see UpdateRequestQueue.
    private UpdateRequestQueue requests = null!;

    public ThreadManager()
    {
        // Kept apart from its source: the worker and the transfers still read it after the source is disposed.
        stop = stopping.Token;
    }

    public delegate void ThreadSyncEvent(NotiData data);

    /// <summary>Queues <paramref name="ev"/> and makes <paramref name="func"/> the receiver of every result from now on. Any thread.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func) => AddEvents([ev], func);

    /// <summary>
    /// Queues <paramref name="events"/> under one lock and wakes the worker once: posted one by one,
    /// an update's thousands of downloads woke the worker for each and made it and the transfers
    /// that had started wait for the queue's lock while the rest were still being posted.
    /// </summary>
    public void AddEvents(IReadOnlyList<ThreadEvent> events, Action<NotiData> func)
    {
        var queue = Requests;
        lock (queue.Gate)
        {
            this.func = func;
            foreach (var ev in events)
            {
                queue.Items.Enqueue(ev);
            }
        }

        wake.Set();
    }

    public bool HasIdleDownloadTask() => IdleTask() is not null;

    /// <summary>Drops the downloads still waiting for a task; transfers under way finish. Returns the local paths of the dropped ones.</summary>
    public HashSet<string> WithdrawWaitingDownloads()
    {
        var queue = Requests;
        lock (queue.Gate)
        {
            return WithdrawWaitingDownloadsLocked(queue);
        }
    }

    /// <summary>
    /// Ends the downloads of an update that has failed: drops the ones still waiting and cancels the
    /// ones under way with their pending retries. Returns the local paths of the dropped ones.
    /// </summary>
    public HashSet<string> StopDownloads()
    {
        var queue = Requests;
        HashSet<string> withdrawn;
        lock (queue.Gate)
        {
            withdrawn = WithdrawWaitingDownloadsLocked(queue);
            downloadStops++;
        }

        // After the count changed: a hand-over either saw the change and dropped its download, or started
        // it before this lock was taken, and then it is cancelled here.
        lock (handOver)
        {
            downloadTaskArray.ForEach(task => task.Cancel());
        }

        return withdrawn;
    }

    private static HashSet<string> WithdrawWaitingDownloadsLocked(UpdateRequestQueue queue)
    {
        var withdrawn = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<ThreadEvent>(queue.Items.Count);
        foreach (var ev in queue.Items)
        {
            if (ev.Key == NotiConst.UPDATE_DOWNLOAD)
            {
                withdrawn.Add(ev.evParams.Count > 1 ? ev.evParams[1]?.ToString() ?? "" : "");
            }
            else
            {
                kept.Add(ev);
            }
        }

        queue.Items.Clear();
        kept.ForEach(queue.Items.Enqueue);
        return withdrawn;
    }

    /// <summary>Hands a result to the receiver, then to the facade, on the calling thread (the main thread, for every result of the worker).</summary>
    public void OnSyncEvent(NotiData data)
    {
        func?.Invoke(data);
        if (data.evName is { } name)
        {
            messages.SendMessageCommand(name, data.evParams);
        }
    }

    protected override void OnCreate()
    {
        // Read here, on the main thread: results are produced on the worker and transfer threads.
        messages = facade;
        mainThread = World.Dispatcher;
        m_SyncEvent = OnSyncEvent;
        var shell = ShellRun.Of(World);
        requests = shell.UpdateRequests;
        for (var i = 0; i < downloadTaskMaxCount; i++)
        {
            var task = new SingleDownloadTask(shell.Transfers, shell.RetryBackoff, World.Run.Clock, stop, AppConst.Md5MismatchLimit);
            task.ProgressDelegate = bytesStep => ProgressChanged(task, bytesStep);
            task.CompleteDelegate = filePath => DownloadCompleted(task, filePath);
            task.FailedDelegate = (filePath, failure) => DownloadFailed(task, filePath, failure);
            task.BecameIdle = () => HandNextDownloadTo(task);
            downloadTaskArray.Add(task);
        }

        thread = new Thread(Work) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void OnStart() => thread.Start();

    protected override void OnDestroy() => Dispose();

    /// <summary>Ends the worker and cancels the transfers and pending retries; destroying the manager does it.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping.Cancel();
        wake.Set();
        stopping.Dispose();
    }

    private void ProgressChanged(SingleDownloadTask task, double bytesStep) =>
        Deliver(new NotiData(NotiConst.UPDATE_PROGRESS, bytesStep) { Request = task.Request });

    private void DownloadCompleted(SingleDownloadTask task, string filePath) =>
        Deliver(new NotiData(NotiConst.UPDATE_DOWNLOAD, filePath) { Request = task.Request });

    private void DownloadFailed(SingleDownloadTask task, string filePath, UpdateFailure failure) =>
        Deliver(UpdateFailed(filePath, failure, task.Request));

    /// <summary>The result that gives up the update for <paramref name="failure"/>: parameters the local path and the failure.</summary>
    internal static NotiData UpdateFailed(string filePath, UpdateFailure failure, ThreadEvent? request = null) =>
        new(NotiConst.UPDATE_FAILED, null) { evParams = [filePath, failure], Request = request };

    private SingleDownloadTask? IdleTask() => downloadTaskArray.FirstOrDefault(task => !task.IsBusy());

    private void Work()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                switch (Turn())
                {
                    case TurnOutcome.QueueEmpty:
                        // A request or the manager's end wakes the worker; the time-out only bounds a missed signal.
                        wake.Wait(IdleWait);
                        break;
                    case TurnOutcome.NoIdleTask:
                        // A task going idle or a new request wakes the worker; the time-out only bounds a missed signal.
                        wake.Wait(TimeSpan.FromMilliseconds(100));
                        break;
                }
            }
            catch (Exception e)
            {
                // A result receiver or a request from a script failed; the worker serves the next request.
                Log.Exception(e, "ThreadManager worker");
            }
        }
    }

    // Posts may come before the manager's creation hook ran (from the object's own Awake).
    private UpdateRequestQueue Requests => requests ??= ShellRun.Of(World).UpdateRequests;

    private TurnOutcome Turn()
    {
        ThreadEvent ev;
        int stopsAtDequeue;
        lock (requests.Gate)
        {
            if (!requests.Items.TryDequeue(out ev!))
            {
                return TurnOutcome.QueueEmpty;
            }

            stopsAtDequeue = downloadStops;
        }

        switch (ev.Key)
        {
            case NotiConst.UPDATE_EXTRACT:
                Deliver(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
                break;
            case NotiConst.UPDATE_DOWNLOAD:
                return HandOver(ev, stopsAtDequeue);
            case NotiConst.CHECK_MD5:
                CheckMd5(ev);
                break;
        }

        return TurnOutcome.Handled;
    }

    private TurnOutcome HandOver(ThreadEvent ev, int stopsAtDequeue)
    {
        if (!IsSafeDownload(ev))
        {
            return TurnOutcome.Handled;
        }

        lock (handOver)
        {
            if (stopsAtDequeue != DownloadStops())
            {
                return TurnOutcome.Handled;
            }

            if (IdleTask() is { } task)
            {
                Start(task, ev);
                return TurnOutcome.Handled;
            }
        }

        lock (requests.Gate)
        {
            if (stopsAtDequeue != downloadStops)
            {
                return TurnOutcome.Handled;
            }

            requests.Items.Enqueue(ev);
            return requests.Items.Count == 1 || requests.Items.All(waiting => waiting.Key == NotiConst.UPDATE_DOWNLOAD)
                ? TurnOutcome.NoIdleTask
                : TurnOutcome.Handled;
        }
    }

    /// <summary>
    /// Runs on the thread of a transfer that has just ended: gives its task the next request itself when
    /// that is a download, and wakes the worker otherwise. Through the worker, every small file cost a
    /// switch to its thread and back while the task sat idle.
    /// </summary>
    private void HandNextDownloadTo(SingleDownloadTask task)
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        lock (handOver)
        {
            while (!task.IsBusy() && NextWaitingDownload() is { } ev)
            {
                if (IsSafeDownload(ev))
                {
                    Start(task, ev);
                    return;
                }
            }
        }

        wake.Set();
    }

    private int DownloadStops()
    {
        lock (requests.Gate)
        {
            return downloadStops;
        }
    }

    private ThreadEvent? NextWaitingDownload()
    {
        lock (requests.Gate)
        {
            return requests.Items.TryPeek(out var head) && head.Key == NotiConst.UPDATE_DOWNLOAD ? requests.Items.Dequeue() : null;
        }
    }

    private static void Start(SingleDownloadTask task, ThreadEvent ev)
    {
        task.Request = ev;
        task.SetDownloadParams(ev.evParams);
        task.StartDownload();
    }

    // Scripts may post downloads too; none of them may write outside the data folder.
    private static bool IsSafeDownload(ThreadEvent ev)
    {
        var file = ev.evParams.Count >= 3 ? ev.evParams[1]?.ToString() ?? "" : "";
        var dataFolder = Util.DataPath;
        if (ev.evParams.Count >= 3 && WorkerManifestLine.IsInside(file, dataFolder))
        {
            return true;
        }

        Log.Error($"A download request for \"{file}\" was dropped: it needs an address, a file inside the data folder \"{dataFolder}\" and an MD5.");
        return false;
    }

    private void CheckMd5(ThreadEvent ev)
    {
        var dataFolder = ev.evParams.Count > 0 ? ev.evParams[0]?.ToString() ?? "" : "";
        var manifest = ev.evParams.Count > 1 ? ev.evParams[1]?.ToString() ?? "" : "";
        // An update names the folder its lines are relative to; a script's check gets the chosen resource server's.
        var remoteBase = ev.evParams.Count > 2
            ? ev.evParams[2]?.ToString() ?? ""
            : (ShellRun.Of(World).GameManager?.ResourceUrl ?? "") + AppConst.WebPostFix;
        var batches = new CheckResultBatches(mainThread.Post, OnMainThread, stop);
        WorkerMd5Check.Run(dataFolder, manifest, remoteBase, AppConst.MaxResourceFileMebibytes, batches.Add, stop, batches.Send);
        batches.Send();
    }

    private void Deliver(NotiData data) => mainThread.Post(() => OnMainThread(data));

    private void OnMainThread(NotiData data)
    {
        // A result of a torn-down run must not reach the next run's launch screen or scripts.
        if (!IsDestroyed)
        {
            m_SyncEvent(data);
        }
    }

    private enum TurnOutcome
    {
        Handled,
        QueueEmpty,
        NoIdleTask,
    }
}
