/*
 * Plays the server side for the socket tests and offers a polling reader for the events the client
 * queues. A test connects a client to Port, takes the other end from AcceptAsync, and then
 * exchanges hex strings over it. Accepting, reading and waiting for events give up after Patience,
 * so a missing connection or message fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

/// <summary>A game-server stand-in built on bare sockets: it writes and reads wire bytes by hand.</summary>
internal sealed class RawPeer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public RawPeer()
    {
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await listener.AcceptSocketAsync(timeout.Token);
    }

    public static async Task SendHexAsync(Socket socket, string hex) => await socket.SendAsync(Convert.FromHexString(hex));

    public static async Task<string> ReadHexAsync(Socket socket, int count)
    {
        var bytes = new byte[count];
        using var timeout = new CancellationTokenSource(Patience);
        var read = 0;
        // TCP may deliver the bytes in pieces, so this reads on until count is reached. The slice
        // never asks for more than what is missing, which leaves later bytes for the next call.
        while (read < count)
        {
            var n = await socket.ReceiveAsync(bytes.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0)
            {
                throw new EndOfStreamException($"peer saw the connection close after {read} of {count} bytes");
            }

            read += n;
        }

        return Convert.ToHexString(bytes);
    }

    /// <summary>Drains the queue until <paramref name="count"/> events have arrived.</summary>
    public static async Task<List<(int Code, string Hex)>> EventsAsync(NetworkEventQueue queue, int count)
    {
        var seen = new List<(int, string)>();
        var deadline = DateTime.UtcNow + Patience;
        while (seen.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {seen.Count} of {count} events arrived: {string.Join(", ", seen)}");
            // One drain may bring more than the awaited number, and the extra events are returned
            // too, so an exact comparison also catches unexpected ones.
            queue.DrainInto((code, buffer) => seen.Add(RecordingQueue.Describe(code, buffer)));
            await Task.Delay(5);
        }

        return seen;
    }

    public void Dispose() => listener.Stop();
}
