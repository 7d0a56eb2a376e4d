using System.Net.Sockets;
using System.Threading.Channels;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// One connection attempt of the socket client: its socket, its receive state and its ordered send
/// queue. Once closed it forwards no more events, so a replaced or closed connection stays silent.
/// </summary>
internal sealed class SocketConnection : INetworkEventQueue, IDisposable
{
    private readonly INetworkEventQueue events;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private Socket? socket;
    private volatile bool connected;
    private volatile bool closed;

    public SocketConnection(INetworkEventQueue events)
    {
        this.events = events;
        Frames = new FrameAssembler(this);
    }

    public FrameAssembler Frames { get; }

    public bool IsClosed => closed;

    public bool IsConnected => connected && !closed;

    public Socket Socket => socket ?? throw new InvalidOperationException("The connection has no socket yet.");

    /// <summary>Takes ownership of the socket; false (and the socket is closed) when the connection was closed meanwhile.</summary>
    public bool Attach(Socket created)
    {
        lock (outgoing)
        {
            if (!closed)
            {
                socket = created;
                return true;
            }
        }

        created.Dispose();
        return false;
    }

    /// <summary>Marks the connection open for sending and starts its writer.</summary>
    public void OnConnected()
    {
        connected = true;
        _ = Task.Run(WriteLoopAsync);
    }

    public void Send(byte[] frame) => outgoing.Writer.TryWrite(frame);

    public void AddEvent(int code, ByteBuffer buffer)
    {
        if (closed)
        {
            buffer.Close();
            return;
        }

        events.AddEvent(code, buffer);
    }

    public void AddFrames(ReceivedFrames frames)
    {
        if (!closed)
        {
            events.AddFrames(frames);
        }
    }

    public void Dispose()
    {
        Socket? toClose;
        lock (outgoing)
        {
            closed = true;
            toClose = socket;
        }

        outgoing.Writer.TryComplete();
        if (toClose is null)
        {
            return;
        }

        // A shutdown first lets the server see an orderly end instead of a reset.
        if (connected)
        {
            try
            {
                toClose.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already broken; closing below is all that is left to do.
            }
        }

        toClose.Dispose();
    }

    private async Task WriteLoopAsync()
    {
        await foreach (var frame in outgoing.Reader.ReadAllAsync())
        {
            try
            {
                var sent = 0;
                while (sent < frame.Length)
                {
                    sent += await Socket.SendAsync(frame.AsMemory(sent), SocketFlags.None);
                }
            }
            catch (Exception error) when (!closed)
            {
                Log.Error("OnWrite--->>>" + error.Message);
            }
            catch (Exception) when (closed)
            {
                return;
            }
        }
    }
}
