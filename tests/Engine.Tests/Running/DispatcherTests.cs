/*
 * Checks that posted work waits for a frame step, then runs on the stepping thread in posting
 * order, and that one failing item does not stop the others.
 */
using Fernwhistle.Engine.Hosting;

namespace Fernwhistle.Engine.Tests.Running;

public sealed class DispatcherTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_next_frame_in_posting_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread, int Frame)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // A for loop's variable is shared by the lambdas made in it, so without this copy
                // they would all report its final value, 100.
                var value = i;
                host.World.Dispatcher.Post(() => ran.Add((value, Environment.CurrentManagedThreadId, host.World.Time.FrameCount)));
            }
        });
        poster.Start();
        Assert.True(poster.Join(TimeSpan.FromSeconds(10)));

        Assert.Empty(ran);
        host.Step();

        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal((mainThread, 1), (r.Thread, r.Frame)));
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_failure_does_not_stop_the_rest()
    {
        using var log = new LogCapture("posted failure");
        var frames = new List<int>();
        // The outer call runs in frame 1 and only then posts the inner one, which has to wait for
        // frame 2. The last item below therefore adds its 1 first, giving 1, 2.
        host.World.Dispatcher.Post(() => host.World.Dispatcher.Post(() => frames.Add(host.World.Time.FrameCount)));
        host.World.Dispatcher.Post(() => throw new InvalidOperationException("posted failure"));
        host.World.Dispatcher.Post(() => frames.Add(host.World.Time.FrameCount));

        host.Step(2);

        Assert.Equal([1, 2], frames);
        Assert.Single(log.Entries);
    }
}
