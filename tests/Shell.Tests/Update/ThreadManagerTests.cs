/*
 * Exercises the ThreadManager with a real worker thread, a local resource server and a scene whose
 * frames the test steps by hand. A request goes in through AddEvent, the worker checks manifest
 * lines or gives the download to one of eight tasks, and results wait until a frame passes them to
 * the receiver. Tests therefore step the frames until a condition holds, and use server delays to
 * keep downloads under way while they look.
 */
using System.Collections.Concurrent;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

public sealed class ThreadManagerTests
{
    // The rigs start inside async methods: the run is made here, where the test's own code sees it.
    private readonly RunContext run = new();

    /// <summary>
    /// Content of the files that count as up to date; its MD5 goes into the manifest lines.
    /// </summary>
    private static readonly byte[] Present = [1, 2, 3, 4];

    [Fact]
    public async Task Every_manifest_line_gives_one_result_in_line_order()
    {
        await using var rig = await UpdateRig.StartAsync();
        Directory.CreateDirectory(rig.Local("ok"));
        File.WriteAllBytes(rig.Local("ok/present.bin"), Present);
        File.WriteAllBytes(rig.Local("ok/changed.bin"), [9]);
        var md5 = UpdateRig.Md5(Present);
        // Each row pairs a manifest line with its result. Besides a match and two mismatches there
        // are blank lines, a path listed a second time, paths that climb out of the folder or are
        // absolute, too few fields, a size that is no number, and the version record itself.
        var lines = new (string Line, string Result)[]
        {
            ("", NotiConst.MD5_EMPTY),
            ($"ok/present.bin|{md5}|0.1\r", NotiConst.MD5_MATCH),
            ($"ok/changed.bin|{md5}|0.1", NotiConst.MD5_NOT_MATCH),
            ($"new/deep/missing.bin|{md5}| 9.5367431640625e-07 |extra", NotiConst.MD5_NOT_MATCH),
            ($"ok/present.bin|{md5.ToUpperInvariant()}|0.1", NotiConst.MD5_EMPTY),
            ("\r", NotiConst.MD5_EMPTY),
            ($"../escaped.bin|{md5}|0.1", NotiConst.MD5_EMPTY),
            ($"ok/../../escaped.bin|{md5}|0.1", NotiConst.MD5_EMPTY),
            ($"/tmp/absolute.bin|{md5}|0.1", NotiConst.MD5_EMPTY),
            ($"C:/drive.bin|{md5}|0.1", NotiConst.MD5_EMPTY),
            ("two|fields", NotiConst.MD5_EMPTY),
            ($"ok/upper.bin|{md5.ToUpperInvariant()}|not-a-size", NotiConst.MD5_EMPTY),
            ($"ResourceVersion.txt|{md5}|0.1", NotiConst.MD5_EMPTY),
            ("", NotiConst.MD5_EMPTY),
        };
        var results = new ConcurrentQueue<NotiData>();

        // The lines are joined with "\n" alone, so a trailing "\r" stays on its line as it would
        // in a file with Windows line ends.
        rig.Worker.AddEvent(new ThreadEvent { Key = NotiConst.CHECK_MD5, evParams = [Util.DataPath, string.Join('\n', lines.Select(l => l.Line))] }, results.Enqueue);
        rig.Scene.Host.StepUntilReal(() => results.Count >= lines.Length, UpdateRig.Patience);
        // Three frames more than needed, so that a surplus result would still arrive and break the
        // comparison.
        rig.Scene.Host.Step(3);

        Assert.Equal(lines.Select(l => l.Result), results.Select(r => r.evName));
        // A mismatch carries all that a download needs: local path, address, size and hash. The
        // spaces around the size are gone and the fifth field is ignored.
        Assert.Equal([rig.Local("new/deep/missing.bin"), rig.Server.ResourceFolderAddress + "new/deep/missing.bin", "9.5367431640625e-07", md5], results.ElementAt(3).evParams);
        // The check itself creates the folder for a missing file, but the file is left to the
        // download.
        Assert.True(Directory.Exists(rig.Local("new/deep")));
        Assert.False(File.Exists(rig.Local("new/deep/missing.bin")));
        Assert.Empty(rig.FilesOutsideDataFolder());
        // Not every MD5_EMPTY leaves a trace: eleven rows give that result, but only seven log
        // lines are expected.
        Assert.Equal(7, rig.LogLines.Count(l => l.Contains("is rejected", StringComparison.Ordinal) || l.Contains("again; the first entry is kept", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Results_wait_for_the_next_frame_and_reach_the_receiver_on_the_thread_that_runs_the_frames()
    {
        await using var rig = await UpdateRig.StartAsync();
        var receivedOn = new ConcurrentQueue<int>();

        // Two line feeds separate three empty lines, which makes three results.
        rig.Worker.AddEvent(new ThreadEvent { Key = NotiConst.CHECK_MD5, evParams = [Util.DataPath, "\n\n"] }, _ => receivedOn.Enqueue(Environment.CurrentManagedThreadId));
        // Leaves the worker time to finish while no frame runs; the count taken next must still be
        // zero.
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        var beforeAFrame = receivedOn.Count;
        // Read after the await, because the test may have resumed on another thread and it is this
        // one that runs the frames.
        var frames = Environment.CurrentManagedThreadId;
        rig.Scene.Host.StepUntilReal(() => receivedOn.Count >= 3, UpdateRig.Patience);

        Assert.Equal(0, beforeAFrame);
        Assert.All(receivedOn, thread => Assert.Equal(frames, thread));
    }

    [Fact]
    public async Task With_every_task_busy_a_ninth_download_waits_behind_a_later_check_whose_callback_takes_over()
    {
        // One second of delay for each reply keeps all eight tasks occupied while the check
        // overtakes the ninth download.
        await using var rig = await UpdateRig.StartAsync(new ResourceFaults { DelayRate = 1, Delay = TimeSpan.FromSeconds(1) });
        var files = UpdateRig.Files(9);
        rig.Publish(files);
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllBytes(rig.Local("checked.bin"), Present);
        var first = new ConcurrentQueue<NotiData>();
        var second = new ConcurrentQueue<NotiData>();

        foreach (var (path, content) in files)
        {
            rig.Worker.AddEvent(Download(rig, path, content), first.Enqueue);
        }

        // Passing another receiver replaces the earlier one for the downloads already requested
        // too: all nine arrive in second and first stays empty.
        rig.Worker.AddEvent(new ThreadEvent { Key = NotiConst.CHECK_MD5, evParams = [Util.DataPath, UpdateRig.Line("checked.bin", Present)] }, second.Enqueue);
        rig.Scene.Host.StepUntilReal(() => !second.IsEmpty, UpdateRig.Patience);
        var downloadedBeforeCheck = second.Count(r => r.evName == NotiConst.UPDATE_DOWNLOAD);
        // Taken in the same moment as the check's answer, before more frames let a task become
        // free.
        var idleWhileChecking = rig.Worker.HasIdleDownloadTask();
        rig.Scene.Host.StepUntilReal(() => second.Count(r => r.evName == NotiConst.UPDATE_DOWNLOAD) == 9, UpdateRig.Patience);

        Assert.Equal(NotiConst.MD5_MATCH, second.First().evName);
        Assert.Equal(0, downloadedBeforeCheck);
        Assert.False(idleWhileChecking);
        Assert.Empty(first);
        Assert.All(files, f => Assert.Equal(UpdateRig.Md5(f.Value), Util.md5file(rig.Local(f.Key))));
    }

    [Fact]
    public async Task A_wrong_download_is_withdrawn_by_its_size_and_fetched_again()
    {
        // The right file is served only from a main-thread frame; on a busy machine the retries may reach
        // the default mismatch limit before that frame comes, which is another test's case.
        await using var rig = await UpdateRig.StartAsync(mismatchLimit: 1000);
        var content = UpdateRig.Files(1, bytes: 300_000).Single();
        // The same bytes in reverse order: the size is right and only the MD5 can tell that the
        // file is wrong.
        rig.Publish(new Dictionary<string, byte[]> { [content.Key] = content.Value.Reverse().ToArray() });
        var steps = new ConcurrentQueue<double>();
        var served = Path.Combine(rig.ServedFolder, content.Key);
        var results = new ConcurrentQueue<NotiData>();

        rig.Worker.AddEvent(Download(rig, content.Key, content.Value), data =>
        {
            results.Enqueue(data);
            // A negative step takes back progress already reported for a file that failed its
            // check.
            if (data.evName == NotiConst.UPDATE_PROGRESS && (double)data.evParams[0] < 0)
            {
                // The withdrawal comes before the retry is scheduled, so the next attempt gets the right file.
                File.WriteAllBytes(served, content.Value);
            }

            if (data.evName == NotiConst.UPDATE_PROGRESS)
            {
                steps.Enqueue((double)data.evParams[0]);
            }
        });
        rig.Scene.Host.StepUntilReal(() => results.Any(r => r.evName == NotiConst.UPDATE_DOWNLOAD), UpdateRig.Patience);

        var size = content.Value.Length / 1048576.0;
        // The right file is put in place from the main thread's next frame, which a busy machine may
        // reach only after the first retry (5 ms later) was withdrawn too; each withdrawal takes back one file.
        Assert.Contains(steps, s => s < 0);
        Assert.All(steps.Where(s => s < 0), s => Assert.Equal(-size, s, 9));
        // The steps must add up to one file however many attempts it took. 300000 bytes are about
        // 0.286 MiB, so one bad attempt gives 0.286 - 0.286 + 0.286.
        Assert.Equal(size, steps.Sum(), 9);
        Assert.Equal(UpdateRig.Md5(content.Value), Util.md5file(rig.Local(content.Key)));
        Assert.Contains(rig.LogLines, l => l == "############MD5 Not Match.############");
    }

    [Fact]
    public async Task A_task_stays_busy_until_its_completion_callback_has_returned()
    {
        await using var rig = await UpdateRig.StartAsync();
        var content = UpdateRig.Files(1).Single();
        rig.Publish(new Dictionary<string, byte[]> { [content.Key] = content.Value });
        var returned = new TaskCompletionSource();
        bool? busyInside = null;
        bool? probeAnsweredInside = null;
        Task<bool>? probe = null;
        // Declared ahead of its creation because the completion callback captures the variable and
        // asks the task about itself.
        SingleDownloadTask task = null!;
        task = new SingleDownloadTask(ShellRun.Of(run).Transfers, SingleDownloadTaskBackoff.Default, run.Clock, CancellationToken.None)
        {
            ProgressDelegate = _ => { },
            CompleteDelegate = _ =>
            {
                busyInside = task.IsBusy();
                // The same question from another thread must get no answer while the callback
                // runs, so that nobody there can take the task for idle too early.
                probe = Task.Run(task.IsBusy);
                probeAnsweredInside = probe.Wait(TimeSpan.FromMilliseconds(200));
                returned.SetResult();
            },
        };

        task.SetDownloadParams([rig.Server.ResourceFolderAddress + content.Key, rig.Local(content.Key), UpdateRig.Md5(content.Value)]);
        task.StartDownload();
        await returned.Task.WaitAsync(UpdateRig.Patience);

        Assert.True(busyInside);
        Assert.False(probeAnsweredInside);
        // Once the callback has returned, the blocked question is answered, and the task is idle.
        Assert.False(await probe!.WaitAsync(UpdateRig.Patience));
    }

    [Fact]
    public async Task A_destroyed_managers_worker_ends_and_its_transfers_are_cancelled_while_the_queue_waits_for_the_next_one()
    {
        // The reply takes 700 ms and the manager is removed after about 300 ms, so the first
        // download is caught under way.
        await using var rig = await UpdateRig.StartAsync(new ResourceFaults { DelayRate = 1, Delay = TimeSpan.FromMilliseconds(700) });
        var files = UpdateRig.Files(2);
        rig.Publish(files);
        var results = new ConcurrentQueue<NotiData>();
        var old = rig.Worker;
        old.AddEvent(Download(rig, "dir0/file0.bin", files["dir0/file0.bin"]), results.Enqueue);
        await Task.Delay(TimeSpan.FromMilliseconds(300));

        rig.Scene.World.MainThread.Adopt();   // the test went on on another thread after its await
        AppFacade.Instance.RemoveManager(ManagerName.Thread);
        // Queued on a manager that is already removed, so no worker takes it until the next
        // manager starts.
        old.AddEvent(Download(rig, "dir1/file1.bin", files["dir1/file1.bin"]), results.Enqueue);
        // Longer than the server's delay: a transfer that had not been cancelled would have
        // finished by now and left its file.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        rig.Scene.Host.Step();

        Assert.DoesNotContain(results, r => r.evName == NotiConst.UPDATE_DOWNLOAD);
        Assert.False(File.Exists(rig.Local("dir0/file0.bin")));

        // The queue outlives the manager; the callback was the old manager's, so the new one's work shows on disk.
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        rig.Scene.Host.StepUntilReal(() => File.Exists(rig.Local("dir1/file1.bin")), UpdateRig.Patience);

        Assert.Equal(UpdateRig.Md5(files["dir1/file1.bin"]), Util.md5file(rig.Local("dir1/file1.bin")));
        // The cancelled download is not taken up again by the new manager; only the request still
        // in the queue is.
        Assert.False(File.Exists(rig.Local("dir0/file0.bin")));
    }

    [Fact]
    public async Task A_download_request_for_a_file_outside_the_data_folder_is_dropped()
    {
        await using var rig = await UpdateRig.StartAsync();
        var content = UpdateRig.Files(1).Single();
        rig.Publish(new Dictionary<string, byte[]> { [content.Key] = content.Value });
        // Lies in the persistent folder but not in the data folder beneath it, so being close by
        // is not enough.
        var outside = rig.Persistent.File("outside.bin");

        rig.Worker.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [rig.Server.ResourceFolderAddress + content.Key, outside, UpdateRig.Md5(content.Value)] }, _ => { });
        // A dropped request gives no result to wait for, so the log line is the sign that the
        // worker has dealt with it.
        rig.Scene.Host.StepUntilReal(() => rig.LogLines.Any(l => l.StartsWith("A download request for", StringComparison.Ordinal)), UpdateRig.Patience);

        Assert.False(File.Exists(outside));
        Assert.True(rig.Worker.HasIdleDownloadTask());
    }

    [Fact]
    public async Task Withdrawn_downloads_never_start_and_the_ones_under_way_finish()
    {
        // Twelve files against eight tasks leave some waiting, and the one-second delay holds them
        // there long enough to be withdrawn.
        await using var rig = await UpdateRig.StartAsync(new ResourceFaults { DelayRate = 1, Delay = TimeSpan.FromSeconds(1) });
        var files = UpdateRig.Files(12);
        rig.Publish(files);
        Directory.CreateDirectory(Util.DataPath);
        var arrived = new ConcurrentQueue<string>();
        foreach (var (path, content) in files)
        {
            rig.Worker.AddEvent(Download(rig, path, content), r =>
            {
                if (r.evName == NotiConst.UPDATE_DOWNLOAD)
                {
                    arrived.Enqueue(r.evParams[0]?.ToString() ?? "");
                }
            });
        }

        rig.Scene.Host.StepUntilReal(() => !rig.Worker.HasIdleDownloadTask(), UpdateRig.Patience);
        var withdrawn = rig.Worker.WithdrawWaitingDownloads();
        // Waits for exactly the downloads that were not withdrawn; a withdrawn one that started
        // anyway would show up in the comparisons below.
        rig.Scene.Host.StepUntilReal(() => arrived.Count == files.Count - withdrawn.Count, UpdateRig.Patience);

        // Each of the eight tasks holds one; one more may have been in the worker's hands at that moment.
        Assert.InRange(withdrawn.Count, 3, 4);
        Assert.All(withdrawn, path => Assert.False(File.Exists(path), path));
        // Both sides are sorted because downloads running side by side finish in no fixed order.
        Assert.Equal(files.Keys.Select(rig.Local).Except(withdrawn).Order(), arrived.Order());
    }

    [Fact]
    public async Task Each_result_of_a_download_names_the_request_it_answers()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(3);
        rig.Publish(files);
        Directory.CreateDirectory(Util.DataPath);
        var results = new ConcurrentQueue<NotiData>();
        // ToList fixes one object per request. Left lazy, the query would build new events on each
        // pass and the identity check below would fail.
        var requests = files.Select(file => Download(rig, file.Key, file.Value)).ToList();
        requests.ForEach(request => rig.Worker.AddEvent(request, results.Enqueue));

        rig.Scene.Host.StepUntilReal(() => results.Count(r => r.evName == NotiConst.UPDATE_DOWNLOAD) == files.Count, UpdateRig.Patience);

        Assert.All(results.Where(r => r.evName == NotiConst.UPDATE_DOWNLOAD), result =>
            Assert.Same(requests.Single(request => Equals(request.evParams[1], result.evParams[0])), result.Request));
        Assert.All(results.Where(r => r.evName == NotiConst.UPDATE_PROGRESS), result => Assert.Contains(result.Request, requests));
    }

    /// <summary>
    /// Builds a download request with its parameters in the order the worker reads them: address,
    /// local path, expected MD5. Passing other content than the server holds is how a test provokes
    /// a mismatch.
    /// </summary>
    private static ThreadEvent Download(UpdateRig rig, string path, byte[] content) =>
        new() { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [rig.Server.ResourceFolderAddress + path, rig.Local(path), UpdateRig.Md5(content)] };
}
