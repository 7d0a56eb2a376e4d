/*
 * Tests retry pauses and the stall limit against a local HTTP server while time is a fake clock.
 * Code under test asks the clock for timers, the clock records the requested delays, and the test
 * advances it by just that much. Network traffic still runs in real time, so each advance must
 * wait until the expected timer or bytes have been seen.
 */
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Update;
using Fernwhistle.Shell.Update.Transfer;
using Microsoft.Extensions.Time.Testing;
using Reply = Fernwhistle.TestSupport.HttpReply;

namespace Fernwhistle.Shell.Tests.Update;

/// <summary>The pauses of the download tasks and the transfer's stall limit, on a clock the test moves.</summary>
public sealed class DownloadBackoffTests : IDisposable
{
    /// <summary>
    /// A limit in real time, so that a test whose condition never comes true fails instead of
    /// hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly WatchedClock clock = new();
    private readonly RunContext run;
    private readonly TempFolder folder = new();

    public DownloadBackoffTests()
    {
        run = new RunContext(clock);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_failing_file_is_tried_again_only_after_its_pause_which_doubles_up_to_the_longest()
    {
        await using var server = new LocalHttpServer(new Reply("missing"u8.ToArray()) { Status = 404 });
        // The stall limit is exactly one hour because the watched clock leaves out that value,
        // which keeps Pauses to the retry delays.
        using var client = new TransferClient(new TransferClientOptions { StallTimeout = TimeSpan.FromHours(1) }, clock);
        // Starts at 10 s and is capped at 25 s: the second pause doubles to 20 s, and the third
        // would be 40 s but is cut to 25 s.
        var backoff = new SingleDownloadTaskBackoff(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(25));
        using var stop = new CancellationTokenSource();
        var task = new SingleDownloadTask(client, backoff, clock, stop.Token) { ProgressDelegate = _ => { }, CompleteDelegate = _ => { } };
        task.SetDownloadParams([server.Url("Android/a.bin"), folder.File("a.bin"), "00000000000000000000000000000000"]);

        task.StartDownload();
        for (var failures = 1; failures <= 3; failures++)
        {
            // Advancing before the task has created its timer would move the time past without
            // firing it, and the retry would never come.
            await Until(() => clock.Pauses.Count == failures);
            // After n failures the server has seen n requests, so nothing was retried ahead of its
            // pause.
            Assert.Equal(failures, Count(server));
            clock.Advance(clock.Pauses[^1]);
            await Until(() => Count(server) == failures + 1);
        }

        await stop.CancelAsync();
        // Only three pauses are compared, since the fourth request may already have failed and
        // asked for another one before the stop.
        Assert.Equal([TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(25)], clock.Pauses.Take(3));
    }

    [Fact]
    public async Task A_silent_server_is_given_up_once_the_stall_limit_passes_on_the_clock()
    {
        // The reply is 5000 bytes long but stops after 1000 with the connection left open, so only
        // the stall limit can end the transfer.
        await using var server = new LocalHttpServer(new Reply(new byte[5000]) { SentBytes = 1000, StallAfterSending = true });
        using var client = new TransferClient(new TransferClientOptions { StallTimeout = TimeSpan.FromMinutes(5) }, clock);
        var received = new TaskCompletionSource();

        var transfer = client.Start(new TransferRequest(server.Url("Android/a"), folder.File("a"))
        {
            Progress = p =>
            {
                // Waits for the full 1000 bytes: if the clock moved while data was still arriving,
                // the limit could start again from a later moment.
                if (p.BytesReceived == 1000)
                {
                    received.TrySetResult();
                }
            },
        });
        await received.Task.WaitAsync(Patience);
        Assert.False(transfer.IsCompleted, "the transfer ended before its stall limit passed");
        clock.Advance(TimeSpan.FromMinutes(5));
        var result = await transfer.WaitAsync(Patience);

        Assert.Equal(TransferOutcome.Failed, result.Outcome);
        // Five minutes on the clock appear as 300 s in the message.
        Assert.Contains("sent nothing for 300 s", result.Error);
    }

    /// <summary>
    /// Polls on the real clock, not the fake one, and throws a cancellation once Patience has run
    /// out.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Patience);
        while (!condition())
        {
            await Task.Delay(TimeSpan.FromMilliseconds(2), limit.Token);
        }
    }

    private static int Count(LocalHttpServer server) => server.RequestHeads.Count;

    /// <summary>A fake clock that keeps the delays asked of it, other than the hour-long stall limit.</summary>
    private sealed class WatchedClock : FakeTimeProvider
    {
        private readonly List<TimeSpan> pauses = [];

        public IReadOnlyList<TimeSpan> Pauses
        {
            get
            {
                // Timers are created on other threads while the test reads, so the list is copied
                // under the lock and the caller gets a snapshot.
                lock (pauses)
                {
                    return [.. pauses];
                }
            }
        }

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // An infinite due time is a timer that is not yet set to fire, so it is no pause and
            // is left out along with the stall limit.
            if (dueTime != TimeSpan.FromHours(1) && dueTime != Timeout.InfiniteTimeSpan)
            {
                lock (pauses)
                {
                    pauses.Add(dueTime);
                }
            }

            return base.CreateTimer(callback, state, dueTime, period);
        }
    }
}
