using System.Net;
using System.Net.Sockets;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Frames;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// The one TCP channel to the game server. Outgoing payloads get a 2-byte little-endian length;
/// incoming frames are cut on a network thread and queued as events (message id, body), and every
/// connection change as an event with a <see cref="Protocal"/> code.
/// </summary>
public sealed class SocketClient : IDisposable
{
    /// <summary>Bytes requested per read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Largest payload the 2-byte length field can describe.</summary>
    public const int MaxPayload = FrameFormat.MaxPayloadBytes;

    private static readonly TimeSpan SocketTimeout = TimeSpan.FromMilliseconds(1000);

    private readonly INetworkEventQueue events;
    private readonly object gate = new();
    private SocketConnection? client;
    private bool removed;

    public SocketClient(INetworkEventQueue events)
    {
        ArgumentNullException.ThrowIfNull(events);
        this.events = events;
    }

    /// <summary>
    /// Starts connecting; an open connection is closed first. Success queues <see cref="Protocal.Connect"/>,
    /// failure <see cref="Protocal.Exception"/>; a host that does not resolve is only logged.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        SocketConnection connection;
        SocketConnection? previous;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(removed, this);
            previous = client;
            connection = new SocketConnection(events);
            client = connection;
        }

        previous?.Dispose();
        _ = Task.Run(() => RunAsync(connection, host, port));
    }

    /// <summary>Sends the buffer's content as one frame and closes the buffer, sent or not.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            WriteMessage(buffer.ToBytes());
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>The same as <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Frames <paramref name="payload"/> and queues it for writing; refused (logged) when not connected or too long.</summary>
    public void WriteMessage(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length > MaxPayload)
        {
            Log.Error($"A message payload of {payload.Length} bytes was not sent: a frame carries at most {MaxPayload} bytes. Split the message.");
            return;
        }

        var connection = Volatile.Read(ref client);
        if (connection is null || !connection.IsConnected)
        {
            Log.Error("client.connected----->>false");
            return;
        }

        connection.Send(FrameFormat.Frame(payload));
    }

    /// <summary>Closes the connection, if any, without an event.</summary>
    public void Close()
    {
        SocketConnection? connection;
        lock (gate)
        {
            connection = client;
            client = null;
        }

        connection?.Dispose();
    }

    /// <summary>Closes the connection for good; the client cannot connect again.</summary>
    public void OnRemove()
    {
        lock (gate)
        {
            removed = true;
        }

        Close();
    }

    public void Dispose() => OnRemove();

    /// <summary>Received bytes not yet cut into a frame.</summary>
    public int RemainingBytes() => Volatile.Read(ref client)?.Frames.RemainingBytes ?? 0;

    private async Task RunAsync(SocketConnection connection, string host, int port)
    {
        var addresses = await ResolveAsync(host);
        if (addresses.Length == 0)
        {
            Log.Error("host invalid");
            Forget(connection);
            return;
        }

        var family = addresses[0].AddressFamily;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            SendTimeout = (int)SocketTimeout.TotalMilliseconds,
            ReceiveTimeout = (int)SocketTimeout.TotalMilliseconds,
            NoDelay = true,
        };
        if (!connection.Attach(socket))
        {
            return;
        }

        try
        {
            await socket.ConnectAsync(addresses.Where(address => address.AddressFamily == family).ToArray(), port);
        }
        catch (Exception error)
        {
            OnDisconnected(connection, DisType.Exception, error.Message);
            return;
        }

        // Open for sending before Connect is queued, so a script answering Connect at once can send;
        // queued before the first read starts, so no message can overtake it.
        connection.OnConnected();
        connection.AddEvent(Protocal.Connect, new ByteBuffer());
        await ReadLoopAsync(connection);
    }

    private static async Task<IPAddress[]> ResolveAsync(string host)
    {
        try
        {
            return await Dns.GetHostAddressesAsync(host);
        }
        catch (Exception error) when (error is SocketException or ArgumentException)
        {
            return [];
        }
    }

    private async Task ReadLoopAsync(SocketConnection connection)
    {
        try
        {
            var frames = connection.Frames;
            while (true)
            {
                var read = await connection.Socket.ReceiveAsync(frames.ReadSpace(), SocketFlags.None);
                if (read < 1)
                {
                    OnDisconnected(connection, DisType.Disconnect, "bytesRead < 1");
                    return;
                }

                frames.OnReceived(read);
            }
        }
        catch (Exception error)
        {
            OnDisconnected(connection, DisType.Exception, error.Message);
        }
    }

    private void OnDisconnected(SocketConnection connection, DisType kind, string text)
    {
        // A connection that was closed or replaced on purpose ends silently.
        if (!Forget(connection))
        {
            return;
        }

        var code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        events.AddEvent(code, buffer);
        Log.Error("Connection was closed by the server:>" + text + " Distype:>" + kind);
    }

    /// <summary>Closes the connection; true when it was still the current one.</summary>
    private bool Forget(SocketConnection connection)
    {
        bool wasCurrent;
        lock (gate)
        {
            wasCurrent = client == connection && !connection.IsClosed;
            if (wasCurrent)
            {
                client = null;
            }
        }

        connection.Dispose();
        return wasCurrent;
    }
}
