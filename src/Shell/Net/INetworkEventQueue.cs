namespace Fernwhistle.Shell.Net;

/// <summary>Where the socket client hands its events; called from network threads.</summary>
public interface INetworkEventQueue
{
    /// <summary>Queues the event (code, buffer): a message id with its read-mode body, or a <see cref="Protocal"/> code.</summary>
    void AddEvent(int code, ByteBuffer buffer);
}
