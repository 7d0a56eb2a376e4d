namespace Fernwhistle.Shell.Update;

/// <summary>
/// The update worker's requests of one run. It outlives a worker: requests posted while no worker runs
/// wait for the next. The lock is only ever held for queue operations, never while a request is handled.
/// </summary>
internal sealed class UpdateRequestQueue
{
    public Lock Gate { get; } = new();

    /// <summary>Read and written under <see cref="Gate"/> only.</summary>
    public Queue<ThreadEvent> Items { get; } = new();
}
