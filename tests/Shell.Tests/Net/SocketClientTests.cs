/*
 * Tests SocketClient against a raw peer over loopback, with hex strings for the bytes on the wire.
 * A message travels as a 16-bit little-endian length, which counts the id and body, then the
 * 16-bit id and the body. What the client receives or notices lands in the event queue, and
 * RawPeer.EventsAsync takes it out again for comparison. ConnectAsync already takes the 101 of its
 * own connect, so a test sees only what follows.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    private readonly RawPeer peer = new();
    private readonly NetworkEventQueue queue = new();
    private readonly SocketClient client;

    public SocketClientTests()
    {
        client = new SocketClient(queue);
    }

    public void Dispose()
    {
        client.Dispose();
        peer.Dispose();
    }

    [Fact]
    public async Task Frames_from_the_peer_become_events_in_order()
    {
        using var server = await ConnectAsync();

        // The first send holds two whole frames and only the length of a third, whose id and body
        // then trickle in byte by byte. The client has to carry the partial frame across reads.
        await RawPeer.SendHexAsync(server, "0300650061" + "04006600BBCC" + "0400");
        foreach (var part in new[] { "2A", "00", "01", "02" })
        {
            await RawPeer.SendHexAsync(server, part);
        }

        var events = await RawPeer.EventsAsync(queue, 3);
        Assert.Equal([(101, "61"), (102, "BBCC"), (42, "0102")], events);
    }

    [Fact]
    public async Task A_payload_goes_out_behind_its_little_endian_length()
    {
        using var server = await ConnectAsync();
        var buffer = new ByteBuffer();
        buffer.WriteShort(1);

        client.SendMessage(buffer);
        // WriteMessage takes plain bytes and adds only the length: 300 = 0x012C goes out as 2C01,
        // followed by the 300 bytes, 302 in all.
        client.WriteMessage(new byte[300]);

        Assert.Equal("02000100", await RawPeer.ReadHexAsync(server, 4));
        Assert.Equal("2C01", (await RawPeer.ReadHexAsync(server, 302))[..4]);
        // SendMessage takes over the buffer and disposes it, so a caller can't use it afterwards.
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
    }

    [Fact]
    public async Task An_oversize_payload_is_refused_with_its_length_and_the_connection_survives()
    {
        using var server = await ConnectAsync();
        var oversize = new ByteBuffer();
        // WriteBytes adds four bytes of its own, which makes 65536, one more than the 16-bit
        // length can state.
        oversize.WriteBytes(new byte[65532]);
        using (var log = new LogCapture())
        {
            client.SendMessage(oversize);
            Assert.Contains(log.Entries, entry => entry.Text.Contains("65536 bytes"));
        }

        // A refused buffer is disposed just like a sent one.
        Assert.Throws<ObjectDisposedException>(() => oversize.ToBytes());
        client.WriteMessage([0x07, 0x00]);
        // The peer's first four bytes are the small message, which proves that no part of the
        // refused one reached the stream.
        Assert.Equal("02000700", await RawPeer.ReadHexAsync(server, 4));
    }

    [Fact]
    public async Task The_peer_closing_gives_103_holding_its_code()
    {
        var server = await ConnectAsync();

        server.Shutdown(SocketShutdown.Both);
        server.Dispose();

        // The buffer holds the code itself: 103 = 0x67, low byte first, is 6700.
        Assert.Equal([(103, "w:6700")], await RawPeer.EventsAsync(queue, 1));
    }

    /// <summary>
    /// A length below 2 leaves no room for an id. The first stream has length 0 ahead of a valid
    /// frame, which must not be delivered; the second has length 1.
    /// </summary>
    [Theory]
    [InlineData("0000" + "0300650061")]
    [InlineData("0100FF")]
    public async Task A_frame_without_a_message_id_ends_the_connection_with_102(string stream)
    {
        using var server = await ConnectAsync();

        await RawPeer.SendHexAsync(server, stream);

        Assert.Equal([(102, "w:6600")], await RawPeer.EventsAsync(queue, 1));
        // Receiving 0 bytes means the client has closed its end.
        Assert.Equal(0, await server.ReceiveAsync(new byte[1]));
    }

    [Fact]
    public async Task A_refused_connect_gives_102()
    {
        // The port is read while the peer is still listening; after the Dispose nothing accepts
        // there.
        var closedPort = peer.Port;
        peer.Dispose();

        client.ConnectServer("127.0.0.1", closedPort);

        Assert.Equal([(102, "w:6600")], await RawPeer.EventsAsync(queue, 1));
    }

    [Fact]
    public async Task Connecting_again_closes_the_old_connection_without_an_event()
    {
        using var first = await ConnectAsync();

        client.ConnectServer("localhost", peer.Port);
        using var second = await peer.AcceptAsync();

        Assert.Equal(0, await first.ReceiveAsync(new byte[1]));
        // The single 101 belongs to the new connection. The old one ends without a 102 or 103.
        Assert.Equal([(101, "w:")], await RawPeer.EventsAsync(queue, 1));
        // Length 2 is the smallest valid frame: id 9 with an empty body.
        await RawPeer.SendHexAsync(second, "02000900");
        Assert.Equal([(9, "")], await RawPeer.EventsAsync(queue, 1));
    }

    [Fact]
    public async Task Sending_before_a_connection_sends_nothing()
    {
        // Nothing is held back for a later connection: the peer first reads 02000300, not this
        // message.
        client.WriteMessage([1, 2]);
        using var server = await ConnectAsync();

        client.WriteMessage([3, 0]);

        Assert.Equal("02000300", await RawPeer.ReadHexAsync(server, 4));
    }

    [Fact]
    public async Task A_message_sent_as_soon_as_connect_is_queued_goes_out()
    {
        // The main thread may hand Connect to the scripts before the network thread's next statement.
        var answering = new AnsweringQueue();
        using var answeringClient = new SocketClient(answering);
        // The client needs its queue in the constructor and the queue needs the client to answer,
        // so the link is closed here, before connecting can raise an event.
        answering.Client = answeringClient;

        answeringClient.ConnectServer(IPAddress.Loopback.ToString(), peer.Port);
        using var server = await peer.AcceptAsync();

        Assert.Equal("02000500", await RawPeer.ReadHexAsync(server, 4));
    }

    [Fact]
    public async Task A_removed_client_closes_its_connection_and_refuses_to_connect()
    {
        using var server = await ConnectAsync();

        client.OnRemove();

        Assert.Equal(0, await server.ReceiveAsync(new byte[1]));
        Assert.Throws<ObjectDisposedException>(() => client.ConnectServer("127.0.0.1", peer.Port));
        // Gives an event raised late by the network thread time to show up before the count is
        // checked.
        await Task.Delay(50);
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// Accepts the peer's side and takes the 101 out of the queue, leaving it empty for the test.
    /// </summary>
    private async Task<Socket> ConnectAsync()
    {
        client.ConnectServer(IPAddress.Loopback.ToString(), peer.Port);
        var server = await peer.AcceptAsync();
        Assert.Equal([(101, "w:")], await RawPeer.EventsAsync(queue, 1));
        return server;
    }

    /// <summary>Sends a message from inside the queueing of Connect, as a script answering it at once would.</summary>
    private sealed class AnsweringQueue : INetworkEventQueue
    {
        public SocketClient? Client { get; set; }

        public void AddEvent(int code, ByteBuffer buffer)
        {
            // Answers inside AddEvent, on the thread that queues Connect, so the client must
            // already be able to send before it reports the connection.
            if (code == Protocal.Connect)
            {
                Client!.WriteMessage([5, 0]);
            }
        }
    }
}
