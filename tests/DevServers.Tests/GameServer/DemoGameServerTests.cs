/*
 * Runs the demo game server on a loopback port and talks to it in two ways: through the shell's
 * SocketClient with its event queue, and through raw sockets that send frames written out in hex.
 * xunit builds a new instance for each test, so each test has its own server, started in
 * InitializeAsync and stopped in DisposeAsync. NextAsync polls the queue for the first way;
 * SendAsync, ReadNonTickAsync and TryReadFrameAsync serve the second. Ticks can arrive between any
 * two replies, so the helpers select messages by id instead of counting them.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.DevServers.Tests.GameServer;

public sealed class DemoGameServerTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly DemoGameServer server = new(TimeSpan.FromMilliseconds(20));

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; the tests read the chosen one back from
        // server.Port.
        server.Start(IPAddress.Loopback, 0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    // xunit disposes after DisposeAsync: the server is stopped by then, and a second stop does nothing.
    public void Dispose() => server.Dispose();

    [Fact]
    public async Task The_game_client_gets_a_welcome_an_echo_and_ticks()
    {
        using var queue = new NetworkEventQueue();
        using var client = new SocketClient(queue);
        client.ConnectServer("127.0.0.1", server.Port);
        // The predicate accepts anything, so this also demands that the connect event comes first.
        Assert.Equal(Protocal.Connect, (await NextAsync(queue, _ => true)).Code);

        var hello = new ByteBuffer();
        hello.WriteShort(DemoMessageId.Hello);
        hello.WriteString("小明");
        client.SendMessage(hello);
        var welcome = await NextAsync(queue, e => e.Code == DemoMessageId.Welcome);
        // Reading moves the buffer forward, so these reads must keep the order in which the server
        // wrote the fields.
        Assert.Equal(1, welcome.Buffer.ReadInt());
        Assert.Equal("Welcome, 小明!", welcome.Buffer.ReadString());
        Assert.Equal(1, welcome.Buffer.ReadInt());

        var echo = new ByteBuffer();
        echo.WriteShort(DemoMessageId.Echo);
        // 2.5 has an exact binary form, so the reply can be compared without a tolerance.
        echo.WriteFloat(2.5f);
        echo.WriteString("ping");
        client.SendMessage(echo);
        var reply = await NextAsync(queue, e => e.Code == DemoMessageId.EchoReply);
        Assert.Equal(2.5f, reply.Buffer.ReadFloat());
        Assert.Equal("ping", reply.Buffer.ReadString());

        var tick = await NextAsync(queue, e => e.Code == DemoMessageId.Tick);
        Assert.True(tick.Buffer.ReadInt() > 0);
        // The stamp is in Unix milliseconds. The upper bound is evaluated after the tick has
        // arrived, so a stamp taken earlier from the same clock cannot exceed it.
        Assert.InRange(tick.Buffer.ReadLong(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// A frame is a two-byte little-endian payload length, then the payload, which starts with a
    /// little-endian id. In 0500E903010061 the length is 5, the id is 0x03E9, the name count is 1
    /// and 61 is the letter a.
    /// </summary>
    [Theory]
    [InlineData("no message id", "0100FF")]
    [InlineData("unknown message id", "02003930")]
    [InlineData("hello whose name count overruns", "0600E9030900616263")]
    [InlineData("hello with an empty name", "0400E9030000")]
    [InlineData("hello with bytes after the name", "0600E903010061FF")]
    [InlineData("second hello", "0500E903010061" + "0500E903010062")]
    public async Task A_bad_frame_closes_only_that_client(string name, string frames)
    {
        using var bystander = await RawClientAsync();
        await SendAsync(bystander, "0500E903010062");
        // The first four hex digits are the message id. Taking the welcome off the stream here
        // leaves only ticks and the echo reply for the bystander's later read.
        Assert.Equal("EA03", (await ReadNonTickAsync(bystander))[..4]);
        using var offender = await RawClientAsync();

        await SendAsync(offender, frames);

        var replies = new List<string>();
        // The loop ends only on null, so getting past it already shows that the server closed the
        // offender.
        for (var frame = await TryReadFrameAsync(offender); frame is not null; frame = await TryReadFrameAsync(offender))
        {
            replies.Add(frame);
        }

        // A greeted offender may see its welcome and ticks before it is closed, nothing else.
        Assert.True(replies.All(reply => reply[..4] is "EA03" or "ED03"), $"{name}: {string.Join(",", replies)}");
        // An echo request (EB03) with the body ABCD must return the same two bytes under EC03,
        // which shows that the bystander's session still works.
        await SendAsync(bystander, "0400EB03ABCD");
        Assert.Equal("EC03ABCD", await ReadNonTickAsync(bystander));
    }

    private static async Task<(int Code, ByteBuffer Buffer)> NextAsync(NetworkEventQueue queue, Func<(int Code, ByteBuffer Buffer), bool> wanted)
    {
        var deadline = DateTime.UtcNow + Patience;
        var found = new List<(int, ByteBuffer)>();
        while (found.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the expected event did not arrive");
            // Events drained in the same pass as the match are dropped, those after it included,
            // so a later call cannot find them.
            queue.DrainInto((code, buffer) =>
            {
                if (found.Count == 0 && wanted((code, buffer)))
                {
                    found.Add((code, buffer));
                }
            });
            await Task.Delay(5);
        }

        return found[0];
    }

    private async Task<Socket> RawClientAsync()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        return socket;
    }

    private static async Task SendAsync(Socket socket, string hex) => await socket.SendAsync(Convert.FromHexString(hex));

    private static async Task<string> ReadNonTickAsync(Socket socket)
    {
        while (true)
        {
            var frame = await TryReadFrameAsync(socket) ?? throw new EndOfStreamException("the server closed this client");
            if (!frame.StartsWith("ED03", StringComparison.Ordinal))
            {
                return frame;
            }
        }
    }

    /// <summary>The next frame's payload as hex, or null when the server closed the connection.</summary>
    private static async Task<string?> TryReadFrameAsync(Socket socket)
    {
        var header = await ReadAsync(socket, 2);
        if (header is null)
        {
            return null;
        }

        // The low byte comes first: a header of 05 00 gives 5 | (0 << 8) = 5.
        var payload = await ReadAsync(socket, header[0] | (header[1] << 8));
        return payload is null ? null : Convert.ToHexString(payload);
    }

    /// <summary>
    /// One receive may return only part of a frame, so this loops until count bytes are in. A close
    /// gives null even after some bytes were read. The timeout covers the whole count and ends the
    /// wait with an exception, not with null.
    /// </summary>
    private static async Task<byte[]?> ReadAsync(Socket socket, int count)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = await socket.ReceiveAsync(bytes.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return bytes;
    }
}
