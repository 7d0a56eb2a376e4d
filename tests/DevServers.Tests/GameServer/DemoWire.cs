/*
 * Builds and reads the demo server's frames for tests on raw sockets. A frame is a two-byte
 * little-endian payload length followed by the payload, which starts with a two-byte message id.
 * The message builders pass through Frame, which measures the payload and puts the length in
 * front; the readers rest on ReadExactlyAsync, which joins partial receives and reports a closed
 * connection as null.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.DevServers.Tests.GameServer;

/// <summary>The demo protocol's frames as a test client writes and reads them on a raw socket.</summary>
internal static class DemoWire
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static byte[] Login(int platform, string account, string token) => Frame(DemoMessageId.Login, b =>
    {
        b.WriteInt(platform);
        b.WriteString(account);
        b.WriteString(token);
    });

    public static byte[] Certify(string name, string id) => Frame(DemoMessageId.Certify, b =>
    {
        b.WriteString(name);
        b.WriteString(id);
    });

    public static byte[] Purchase(string receipt) => Frame(DemoMessageId.Purchase, b => b.WriteString(receipt));

    public static byte[] Frame(ushort id, Action<ByteBuffer> write)
    {
        var body = new ByteBuffer();
        body.WriteShort(id);
        write(body);
        var payload = body.ToBytes();
        var frame = new byte[payload.Length + 2];
        // The length counts the id and the fields but not itself. The field has two bytes, so a
        // payload must stay within 65535 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        return frame;
    }

    public static byte[] WithTrailingByte(byte[] frame)
    {
        var longer = new byte[frame.Length + 1];
        frame.CopyTo(longer, 0);
        // The length is raised so that the extra zero byte belongs to this frame and not to the
        // next. A 7-byte frame holds 5 payload bytes; the longer one has 8 bytes and states 6.
        BinaryPrimitives.WriteUInt16LittleEndian(longer, (ushort)(frame.Length - 1));
        return longer;
    }

    public static async Task<Socket> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    public static async Task SendAsync(Socket socket, byte[] bytes) => await socket.SendAsync(bytes);

    /// <summary>The body of the next frame with that id, positioned after the id.</summary>
    public static async Task<ByteBuffer> ReadAsync(Socket socket, ushort id)
    {
        while (true)
        {
            var payload = await ReadFrameAsync(socket) ?? throw new EndOfStreamException("the server closed the connection");
            // Frames with other ids are dropped, so replies must be awaited in the order in which
            // they arrive.
            if (BinaryPrimitives.ReadUInt16LittleEndian(payload) == id)
            {
                var buffer = new ByteBuffer(payload);
                buffer.ReadShort();
                return buffer;
            }
        }
    }

    public static async Task<bool> ClosedAfterRepliesAsync(Socket socket)
    {
        // Up to ten frames may come before the close. A server that goes quiet but stays connected
        // ends in the read timeout's exception, not in false.
        for (var i = 0; i < 10; i++)
        {
            if (await ReadFrameAsync(socket) is null)
            {
                return true;
            }
        }

        return false;
    }

    public static async Task<byte[]?> ReadFrameAsync(Socket socket)
    {
        var header = await ReadExactlyAsync(socket, 2);
        return header is null ? null : await ReadExactlyAsync(socket, header[0] | (header[1] << 8));
    }

    public static async Task<byte[]?> ReadExactlyAsync(Socket socket, int count)
    {
        // One timeout covers all the receives for this count, so a slow trickle of bytes cannot
        // extend the wait.
        using var timeout = new CancellationTokenSource(Patience);
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = await socket.ReceiveAsync(bytes.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0)
            {
                // A close in the middle of a frame also gives null, and the bytes read so far are
                // lost.
                return null;
            }

            read += n;
        }

        return bytes;
    }
}
