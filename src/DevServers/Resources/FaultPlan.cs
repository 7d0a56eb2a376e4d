namespace Fernwhistle.DevServers.Resources;

/// <summary>The seeded sequence of fault decisions, one per served resource file.</summary>
internal sealed class FaultPlan(ResourceFaults faults)
{
    private readonly Random random = new(faults.Seed);
    private readonly Lock gate = new();

    public (TimeSpan Delay, FaultKind Kind) Next()
    {
        lock (gate)
        {
            // Every rate draws on every request, so one rate's value never shifts another's decisions.
            var delay = Hits(faults.DelayRate) ? faults.Delay : TimeSpan.Zero;
            var error = Hits(faults.ErrorRate);
            var truncate = Hits(faults.TruncateRate);
            var wrong = Hits(faults.WrongContentRate);
            var abort = Hits(faults.AbortRate);
            var kind = error ? FaultKind.ErrorStatus
                : truncate ? FaultKind.Truncate
                : wrong ? FaultKind.WrongContent
                : abort ? FaultKind.Abort
                : FaultKind.None;
            return (delay, kind);
        }
    }

    // A rate of 1 always hits and 0 never does; NextDouble lies in [0, 1).
    private bool Hits(double rate) => random.NextDouble() < rate;
}
