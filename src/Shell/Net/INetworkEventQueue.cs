namespace Fernwhistle.Shell.Net;

/// <summary>Where the socket client hands its events; called from network threads.</summary>
public interface INetworkEventQueue
{
    /// <summary>Queues the event (code, buffer): a message id with its read-mode body, or a <see cref="Protocal"/> code.</summary>
    void AddEvent(int code, ByteBuffer buffer);

    /// <summary>Queues the events of one read in order; a queue may take them under one lock.</summary>
    void AddEvents(ReadOnlySpan<NetworkEvent> batch)
    {
        foreach (var networkEvent in batch)
        {
            AddEvent(networkEvent.Code, networkEvent.Buffer);
        }
    }
}
