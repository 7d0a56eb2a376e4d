using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

/// <summary>Records events as (code, bytes after the id, or the whole buffer for connection events).</summary>
internal sealed class RecordingQueue : INetworkEventQueue
{
    public List<(int Code, string Hex)> Events { get; } = [];

    public void AddEvent(int code, ByteBuffer buffer) => Events.Add(Describe(code, buffer));

    /// <summary>Received messages are read-mode and positioned after their id; connection events are write-mode.</summary>
    public static (int Code, string Hex) Describe(int code, ByteBuffer buffer)
    {
        var content = buffer.ToBytes();
        if (!buffer.IsReadMode)
        {
            return (code, "w:" + Convert.ToHexString(content));
        }

        if (content.Length > 2)
        {
            Assert.Equal(content[2], buffer.ReadByte());
        }

        return (code, Convert.ToHexString(content, 2, content.Length - 2));
    }
}
