using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public class NetworkEventQueueTests
{
    [Fact]
    public void Drain_delivers_events_in_order_and_leaves_later_ones_for_the_next_drain()
    {
        var queue = new NetworkEventQueue();
        queue.Add(1, new ByteBuffer());
        queue.Add(2, new ByteBuffer());
        var seen = new List<int>();

        var handled = queue.DrainInto((code, _) =>
        {
            seen.Add(code);
            queue.Add(code + 10, new ByteBuffer());
        });

        Assert.Equal(2, handled);
        Assert.Equal([1, 2], seen);
        Assert.Equal(2, queue.Count);
        queue.DrainInto((code, _) => seen.Add(code));
        Assert.Equal([1, 2, 11, 12], seen);
    }

    [Fact]
    public void A_failing_handler_keeps_the_unhandled_events_ahead_of_newer_ones()
    {
        var queue = new NetworkEventQueue();
        foreach (var code in new[] { 1, 2, 3 })
        {
            queue.Add(code, new ByteBuffer());
        }

        Assert.Throws<InvalidOperationException>(() => queue.DrainInto((code, _) =>
        {
            queue.Add(9, new ByteBuffer());
            if (code == 2)
            {
                throw new InvalidOperationException("script error");
            }
        }));

        var rest = new List<int>();
        queue.DrainInto((code, _) => rest.Add(code));
        Assert.Equal([3, 9, 9], rest);
    }

    [Fact]
    public void A_closed_queue_drops_queued_and_later_events()
    {
        var queue = new NetworkEventQueue();
        var queued = new ByteBuffer();
        queue.Add(1, queued);

        queue.Close();
        var late = new ByteBuffer();
        queue.Add(2, late);

        Assert.Equal(0, queue.DrainInto((_, _) => Assert.Fail("no event expected")));
        Assert.Throws<ObjectDisposedException>(() => queued.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => late.ToBytes());
    }
}
