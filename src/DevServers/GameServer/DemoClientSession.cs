/*
 * Serves one TCP connection of the demo protocol. RunAsync cuts the stream into length-prefixed
 * frames and hands each to HandleAsync, which picks a handler by message id, builds the reply and
 * sends it before the next frame is read, so replies keep the order of requests. Login state
 * belongs to the connection, while accounts and orders live in the DemoAccounts shared by the
 * sessions. Protocol violations throw BadFrameException and end the connection; refusals such as a
 * wrong token travel back inside a normal reply.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fernwhistle.Protocol.Frames;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>One connected client of the demo server: reads its frames and answers them.</summary>
internal sealed class DemoClientSession : IDisposable
{
    /// <summary>
    /// Limits count UTF-8 bytes, not characters: 64 bytes hold 21 Chinese characters of three bytes
    /// each. This one also bounds account names and both certification fields.
    /// </summary>
    private const int MaxNameBytes = 64;
    private const int MaxTokenBytes = 256;
    private const int MaxReceiptBytes = 4096;

    private readonly Socket socket;
    private readonly NetworkStream stream;
    /// <summary>
    /// Ticks come from the server's tick loop while replies come from this session's read loop; one
    /// writer at a time keeps their frames from interleaving.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly Func<int> playersOnline;
    private readonly DemoAccounts accounts;
    private readonly DemoPurchases purchases;
    /// <summary>
    /// Null until a login succeeds. Only the read loop touches it, one frame at a time, so it needs
    /// no lock.
    /// </summary>
    private (int Platform, string Account)? signedIn;

    public DemoClientSession(Socket socket, int playerId, Func<int> playersOnline, DemoAccounts accounts, DemoPurchases purchases)
    {
        this.accounts = accounts;
        this.purchases = purchases;
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: true);
        PlayerId = playerId;
        this.playersOnline = playersOnline;
        // Kept from the start, because a closed socket can no longer be asked and the server logs
        // the address after a disconnect.
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int PlayerId { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>Set by a valid hello; only greeted players get ticks.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>Reads frames until the client leaves; a bad frame ends it with <see cref="BadFrameException"/>.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        var header = new byte[FrameFormat.LengthBytes];
        while (true)
        {
            // ReadAtLeastAsync gathers a header that arrives in pieces. Fewer bytes than a header
            // mean the client closed the connection, which ends the loop without an error.
            if (await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, stopping) < header.Length)
            {
                return;
            }

            // The length covers the message id and the body, and being a ushort it caps the buffer
            // at 65,535 bytes.
            var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
            // A connection cut inside a frame throws EndOfStreamException, an IOException, so the
            // server logs the player as dropped rather than as having left.
            await stream.ReadExactlyAsync(payload, stopping);
            await HandleAsync(payload, stopping);
        }
    }

    public async Task SendAsync(MessageWriter message, CancellationToken stopping)
    {
        var frame = message.ToFrame();
        await sendLock.WaitAsync(stopping);
        try
        {
            await stream.WriteAsync(frame, stopping);
        }
        finally
        {
            sendLock.Release();
        }
    }

    public void Dispose()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client is already gone, or the server's stop closed this session first.
        }

        // Closes the socket too, since the stream owns it.
        stream.Dispose();
    }

    private async Task HandleAsync(byte[] payload, CancellationToken stopping)
    {
        if (payload.Length < FrameFormat.MessageIdBytes)
        {
            throw new BadFrameException($"a frame of {payload.Length} byte(s) has no 2-byte message id");
        }

        var id = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        var body = payload.AsMemory(FrameFormat.MessageIdBytes);
        switch (id)
        {
            case DemoMessageId.Hello:
                // Set before the welcome is built, because the welcome quotes the name.
                PlayerName = ReadName(body.Span);
                await SendAsync(Welcome(), stopping);
                break;
            case DemoMessageId.Echo:
                var reply = Message(DemoMessageId.EchoReply);
                foreach (var b in body.Span)
                {
                    reply.WriteByte(b);
                }

                await SendAsync(reply, stopping);
                break;
            case DemoMessageId.Login:
                await SendAsync(SignIn(new DemoBodyReader(body, "login")), stopping);
                break;
            case DemoMessageId.Certify:
                await SendAsync(Certify(new DemoBodyReader(body, "certification")), stopping);
                break;
            case DemoMessageId.Purchase:
                await SendAsync(PurchaseResult(new DemoBodyReader(body, "purchase")), stopping);
                break;
            case DemoMessageId.Status:
                await SendAsync(Status(new DemoBodyReader(body, "status")), stopping);
                break;
            default:
                throw new BadFrameException($"message id {id} is not part of the demo protocol");
        }
    }

    private string ReadName(ReadOnlySpan<byte> body)
    {
        if (PlayerName is not null)
        {
            throw new BadFrameException("a second hello on the same connection");
        }

        // A body too short for its length field gets -1, which the range check refuses even when
        // the body is 1 byte and -1 equals its length minus 2. A five-byte name needs a seven-byte
        // body.
        var count = body.Length >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(body) : -1;
        if (count != body.Length - 2 || count is < 1 or > MaxNameBytes)
        {
            throw new BadFrameException($"a hello must hold exactly one player name of 1 to {MaxNameBytes} bytes");
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body[2..]);
        }
        catch (DecoderFallbackException)
        {
            throw new BadFrameException("the player name in a hello is not UTF-8");
        }
    }

    private MessageWriter PurchaseResult(DemoBodyReader body)
    {
        var receipt = body.ReadString(MaxReceiptBytes);
        // Checked before the purchase runs, so a malformed frame never grants gems.
        body.End();
        var (refusal, product, gems, total) = Purchase(receipt);
        var result = Message(DemoMessageId.PurchaseResult);
        // Here 1 means success, whereas the login and certification replies use 0 for it.
        result.WriteInt(refusal is null ? 1 : 0);
        result.WriteString(refusal ?? product);
        result.WriteInt(gems);
        result.WriteInt(total);
        return result;
    }

    // Gems go to the signed-in account only, and only once per order, however many connections bring it.
    private (string? Refusal, string Product, int Gems, int Total) Purchase(string receipt)
    {
        if (signedIn is not { } player)
        {
            // Answered as a refusal, so the connection stays open, unlike a certification before
            // login.
            return ("请先登录再购买", "", 0, 0);
        }

        var check = purchases.Examine(receipt);
        if (check.Refusal is { } refused)
        {
            return (refused, "", 0, accounts.GemsOf(player.Platform, player.Account));
        }

        // Credit checks and records the order under one lock, so of two connections bringing the
        // same order only one is paid.
        var credit = accounts.Credit(player.Platform, player.Account, check.Order, check.Gems);
        return credit.Refusal is { } declined ? (declined, "", 0, credit.Total) : (null, check.Product, check.Gems, credit.Total);
    }

    private MessageWriter SignIn(DemoBodyReader body)
    {
        if (signedIn is not null)
        {
            throw new BadFrameException("a second login on the same connection");
        }

        var platform = body.ReadInt();
        var account = body.ReadString(MaxNameBytes);
        var token = body.ReadString(MaxTokenBytes);
        body.End();
        var result = accounts.SignIn(platform, account, token);
        var reply = Message(DemoMessageId.LoginReply);
        // 0 is accepted, 2 tells the client its account no longer exists, and 1 is any other
        // refusal.
        reply.WriteInt(result.Refusal is null ? 0 : result.AccountGone ? 2 : 1);
        reply.WriteString(result.Account);
        reply.WriteString(result.Token);
        reply.WriteInt(result.Certified ? 1 : 0);
        reply.WriteString(result.Refusal ?? "");
        if (result.Refusal is null)
        {
            // Stores the account from the result, since a new guest sends an empty name and the
            // server makes one. A refused login leaves this null, so the client may try again on
            // the same connection.
            signedIn = (platform, result.Account);
        }

        return reply;
    }

    private MessageWriter Certify(DemoBodyReader body)
    {
        if (signedIn is not { } player)
        {
            throw new BadFrameException("a certification before a login");
        }

        var name = body.ReadString(MaxNameBytes);
        var id = body.ReadString(MaxNameBytes);
        body.End();
        // A name of only spaces is refused first; the identity number is examined only after the
        // name passes.
        var problem = name.Trim().Length == 0 ? "姓名不能为空" : DemoIdentityNumber.Problem(id);
        if (problem is null)
        {
            accounts.Certify(player.Platform, player.Account);
        }

        var reply = Message(DemoMessageId.CertifyReply);
        reply.WriteInt(problem is null ? 0 : 1);
        reply.WriteString(problem ?? "");
        return reply;
    }

    /// <summary>
    /// Uses no session state, so it answers without a hello or a login.
    /// </summary>
    private static MessageWriter Status(DemoBodyReader body)
    {
        var status = DemoPlayerStatus.Parse(body.ReadBytes(DemoPlayerStatus.MaxBytes).Span);
        body.End();
        var reply = Message(DemoMessageId.StatusReply);
        reply.WriteBytes(status.Reply());
        return reply;
    }

    private MessageWriter Welcome()
    {
        var welcome = Message(DemoMessageId.Welcome);
        welcome.WriteInt(PlayerId);
        welcome.WriteString($"Welcome, {PlayerName}!");
        // Counted at this moment; it includes this client and others not yet greeted.
        welcome.WriteInt(playersOnline());
        return welcome;
    }

    public static MessageWriter Message(ushort id) => new(id);
}
