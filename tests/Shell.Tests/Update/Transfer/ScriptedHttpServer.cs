/*
 * Listens on a loopback port from construction until disposal. An accept loop hands each
 * connection to a task of its own, which reads the request head, records it in RequestHeads and
 * writes the reply. Both the loop and the replies watch one cancellation source, and cancelling it
 * in DisposeAsync is what ends a stalled reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwhistle.Shell.Tests.Update.Transfer;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 that answers every request with one scripted reply and
/// closes the connection, so a test can send exactly the bytes (and the misbehaviour) it needs.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the chosen one back.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ScriptedHttpServer(Reply reply)
    {
        // Must come first: the loop can accept, and Address can name the real port, only once the
        // listener has started.
        listener.Start();
        loop = Task.Run(() => AcceptAsync(reply));
    }

    public string Address(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{path}";

    public List<string> RequestHeads { get; } = [];

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            // The accept in progress ends with an exception once it is cancelled or the listener
            // stops, so these three types mean a normal end.
            await loop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync(Reply reply)
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            // Not awaited, so a stalled reply does not keep the next connection from being
            // accepted.
            _ = Task.Run(() => AnswerAsync(client, reply));
        }
    }

    private async Task AnswerAsync(TcpClient client, Reply reply)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                // Replies run side by side, and a List does not support concurrent adds.
                lock (RequestHeads)
                {
                    RequestHeads.Add(head);
                }

                var announced = reply.AnnouncedLength ?? reply.Body.Length;
                var status = reply.Status == 200 ? "200 OK" : $"{reply.Status} Scripted";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n"), stop.Token);
                // SentBytes must lie between 0 and the body's length, or AsMemory throws.
                await stream.WriteAsync(reply.Body.AsMemory(0, reply.SentBytes ?? reply.Body.Length), stop.Token);
                await stream.FlushAsync(stop.Token);
                if (reply.StallAfterSending)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                if (reply.ResetAfterSending)
                {
                    // A linger time of zero makes the close send a reset instead of an orderly
                    // end, so it has to be set before the using block disposes the client.
                    client.Client.LingerState = new LingerOption(true, 0);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the head, or to the end of the stream,
        // which returns what came so far.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
        {
            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    /// <summary>
    /// What every request gets: <see cref="Body"/> with its length announced (or
    /// <see cref="AnnouncedLength"/>), of which <see cref="SentBytes"/> go out; then the connection
    /// closes, is reset, or stays silent.
    /// </summary>
    public sealed record Reply(byte[] Body)
    {
        public int Status { get; init; } = 200;

        /// <summary>
        /// Null announces the body's own length. With a body of 1000 bytes, 5000 here leaves the
        /// client waiting for 4000 that do not come.
        /// </summary>
        public long? AnnouncedLength { get; init; }

        public int? SentBytes { get; init; }

        public bool ResetAfterSending { get; init; }

        public bool StallAfterSending { get; init; }
    }
}
