using System.Diagnostics;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>
/// The two time-outs of a socket: "block" bounds each wait of one operation, "total" the whole operation.
/// Negative means none. A wait of zero polls, so a script with time-out 0 never holds up the frame.
/// </summary>
internal sealed class SocketTimeout
{
    public double Block { get; set; } = -1;

    public double Total { get; set; } = -1;

    /// <summary>Starts an operation; the returned clock gives the time each wait may take.</summary>
    public Deadline Start() => new(this, Stopwatch.GetTimestamp());

    public readonly struct Deadline
    {
        private readonly SocketTimeout timeout;
        private readonly long started;

        public Deadline(SocketTimeout timeout, long started)
        {
            this.timeout = timeout;
            this.started = started;
        }

        /// <summary>Microseconds the next wait may take; -1 for no limit, 0 when the time is up.</summary>
        public int NextWaitMicroseconds()
        {
            var limit = timeout.Block;
            if (timeout.Total >= 0)
            {
                var left = timeout.Total - Stopwatch.GetElapsedTime(started).TotalSeconds;
                limit = limit < 0 ? Math.Max(0, left) : Math.Min(limit, Math.Max(0, left));
            }

            return limit < 0 ? -1 : (int)Math.Min(limit * 1_000_000, int.MaxValue);
        }
    }
}
