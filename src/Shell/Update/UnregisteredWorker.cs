using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// Stands in for the ThreadManager when the manager host has none: the update still fetches its
/// manifest, and fails only when it has work for the worker.
/// </summary>
internal sealed class UnregisteredWorker : IUpdateWorker
{
    public void AddEvent(ThreadEvent request, Action<NotiData> receiver) =>
        throw new InvalidOperationException("The resource update needs the ThreadManager, which is not registered; the manager host was not started by Main.");

    public HashSet<string> StopDownloads() => [];
}
