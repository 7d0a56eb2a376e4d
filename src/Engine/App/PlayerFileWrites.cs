namespace Fernwhistle.Engine.App;

/// <summary>
/// The replacing writes of the player's files (the preferences, the save) run one at a time inside
/// <see cref="Run"/>. A process that must end at once first calls <see cref="HoldForExit"/>: it waits
/// for the write under way and lets no other begin, so an exit never lands between a write and its
/// rename, which would leave a temporary file behind or the file without the latest change.
/// Process-wide on purpose: the process ends for every run in it.
/// </summary>
public static class PlayerFileWrites
{
    private static readonly Lock Gate = new();

    /// <summary>Runs <paramref name="write"/> with no other player-file write and no immediate exit under way.</summary>
    public static void Run(Action write)
    {
        lock (Gate)
        {
            write();
        }
    }

    /// <summary>
    /// Waits up to <paramref name="patience"/> for the write under way and keeps every later one waiting
    /// for good; false when the write did not end in time (a disk that stopped answering).
    /// </summary>
    public static bool HoldForExit(TimeSpan patience) => Gate.TryEnter(patience);
}
