namespace Fernwhistle.Shell.Update;

/// <summary>
/// The pause before a download task tries a file again: it starts at <see cref="First"/>, doubles
/// after each failed attempt up to <see cref="Longest"/>, and starts over once a file succeeds, so a
/// server or network that is down costs one attempt per task every half minute at most.
/// </summary>
public sealed record SingleDownloadTaskBackoff(TimeSpan First, TimeSpan Longest)
{
    public static SingleDownloadTaskBackoff Default { get; } = new(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(30));

    /// <summary>The pause after <paramref name="failures"/> failed attempts in a row (1 or more).</summary>
    public TimeSpan After(int failures)
    {
        var pause = First;
        for (var i = 1; i < failures && pause < Longest; i++)
        {
            pause *= 2;
        }

        return pause < Longest ? pause : Longest;
    }
}
