namespace Fernwhistle.Shell.Net;

/// <summary>Where the socket client hands its events; called from network threads.</summary>
public interface INetworkEventQueue
{
    /// <summary>Queues the event (code, buffer): a message id with its read-mode body, or a <see cref="Protocal"/> code.</summary>
    void AddEvent(int code, ByteBuffer buffer);

    /// <summary>
    /// Queues the messages of one read in order, each as its id with a read-mode body positioned after
    /// the id. A queue may keep the bytes in storage of its own instead of making buffers now.
    /// </summary>
    void AddFrames(ReceivedFrames frames)
    {
        var block = frames.Bytes.ToArray();
        foreach (var message in frames.Messages)
        {
            AddEvent(message.Code, ByteBuffer.Received(block, message.Offset, message.Length));
        }
    }
}
