namespace Fernwhistle.DevServers.Resources;

/// <summary>
/// Faults the server injects into its answers for resource files, each with a rate from 0 to 1.
/// The delay combines with any other fault; of the others at most one applies to a request, tried
/// in the order error status, truncated body, wrong content, dropped connection. Decisions come
/// from one random sequence of <see cref="Seed"/>, so a run with the same requests in the same
/// order faults the same ones.
/// </summary>
public sealed record ResourceFaults
{
    public int Seed { get; init; }

    public double DelayRate { get; init; }

    public TimeSpan Delay { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Answers with <see cref="ErrorStatus"/> instead of the file.</summary>
    public double ErrorRate { get; init; }

    public int ErrorStatus { get; init; } = 503;

    /// <summary>Serves the first half of the file as if it were all of it (Content-Length included).</summary>
    public double TruncateRate { get; init; }

    /// <summary>Serves bytes of the file's length that differ from the file (an empty file gets one byte).</summary>
    public double WrongContentRate { get; init; }

    /// <summary>Announces the whole length, sends half of it and drops the connection.</summary>
    public double AbortRate { get; init; }

    public static ResourceFaults None { get; } = new();

    internal void Validate()
    {
        foreach (var (name, rate) in new[] { ("delay", DelayRate), ("error", ErrorRate), ("truncate", TruncateRate), ("wrong-content", WrongContentRate), ("abort", AbortRate) })
        {
            if (!(rate is >= 0 and <= 1))
            {
                throw new ArgumentOutOfRangeException(nameof(ResourceFaults), rate, $"The {name} fault rate must lie between 0 and 1.");
            }
        }

        if (ErrorStatus is < 400 or > 599)
        {
            throw new ArgumentOutOfRangeException(nameof(ResourceFaults), ErrorStatus, "The injected error status must be an HTTP error code from 400 to 599.");
        }

        if (Delay < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(ResourceFaults), Delay, "The injected delay cannot be negative.");
        }
    }
}
