/*
 * Checks how results made on a worker thread are grouped into posted actions that the main thread
 * runs. A queue plays the main thread's inbox, so the test decides when a batch is taken and can
 * see the producer being held back.
 */
using System.Collections.Concurrent;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

public sealed class CheckResultBatchesTests
{
    [Fact]
    public void Results_reach_the_main_thread_in_order_in_batches_and_the_check_waits_while_eight_are_on_their_way()
    {
        // Must be far more than eight batches can hold, or the check would finish without ever
        // having to wait.
        const int Results = 100_000;
        var posted = new ConcurrentQueue<Action>();
        var received = new List<int>();
        var batches = new CheckResultBatches(posted.Enqueue, result => received.Add((int)result.evParams[0]), CancellationToken.None);
        var check = new Thread(() =>
        {
            for (var i = 0; i < Results; i++)
            {
                batches.Add(new NotiData("checked", i));
            }

            batches.Send();
        });

        check.Start();
        Assert.True(SpinWait.SpinUntil(() => posted.Count == 8, TimeSpan.FromSeconds(10)));
        // Join returning false means the thread is still blocked after 200 ms with eight batches
        // waiting.
        Assert.False(check.Join(TimeSpan.FromMilliseconds(200)), "the check went on with eight batches untaken");
        Assert.Equal(8, posted.Count);
        // Both conditions are needed: the last batch may be posted just before the thread ends.
        while (check.IsAlive || !posted.IsEmpty)
        {
            if (posted.TryDequeue(out var frame))
            {
                frame();
            }
        }

        Assert.Equal(Enumerable.Range(0, Results), received);
    }

    [Fact]
    public void A_stopped_check_does_not_wait_for_the_main_thread_and_sends_no_more()
    {
        var posted = new ConcurrentQueue<Action>();
        using var stopping = new CancellationTokenSource();
        stopping.Cancel();
        var batches = new CheckResultBatches(posted.Enqueue, _ => { }, stopping.Token);

        for (var i = 0; i < 20 * 4096; i++)
        {
            batches.Add(new NotiData("checked", i));
        }

        batches.Send();

        // With the token cancelled, the adding thread runs to its end though nobody takes a batch,
        // and whatever comes after the eighth is not posted.
        Assert.Equal(8, posted.Count);
    }
}
