/*
 * Runs a ChunkPool on a fake clock, where time passes only through Advance, to pin when a returned
 * chunk is handed out again and when the spare ones are dropped.
 */
using Fernwhistle.Shell.Update.Transfer;
using Microsoft.Extensions.Time.Testing;

namespace Fernwhistle.Shell.Tests.Update.Transfer;

public sealed class ChunkPoolTests
{
    [Fact]
    public void Chunks_are_reused_while_transfers_come_and_let_go_once_none_has_run_for_a_moment()
    {
        var clock = new FakeTimeProvider();
        using var pool = new ChunkPool(1024, clock);

        var first = pool.Rent();
        pool.Return(first);
        Assert.Same(first, pool.Rent());

        // A transfer still running when the wait ends keeps the spare chunks for the ones after it.
        var other = pool.Rent();
        pool.Return(other);
        clock.Advance(TimeSpan.FromSeconds(1));
        var running = pool.Rent();
        pool.Return(first);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, pool.SpareCount);

        // The last chunk out comes back, so both are spare: still two after one second, none after
        // two.
        pool.Return(running);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, pool.SpareCount);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, pool.SpareCount);
        Assert.Equal(1024, pool.Rent().Length);
    }
}
