using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// A TCP relay on 127.0.0.1 that passes requests on at once and sends the answers back in pieces
/// with a pause after each, like a slow line: a body of a few hundred KiB takes a good part of a
/// second, so at any moment of a download some files are half-way through.
/// </summary>
internal sealed class ThrottledRelay : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> connections = [];
    private readonly int pieceBytes;
    private readonly TimeSpan pause;
    private Task accepting = Task.CompletedTask;

    public ThrottledRelay(int pieceBytes, TimeSpan pause)
    {
        this.pieceBytes = pieceBytes;
        this.pause = pause;
        listener.Start();
    }

    /// <summary>"http://127.0.0.1:PORT/": known from the start, before the relay has anywhere to forward to.</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Starts taking connections and relaying each to the same port of 127.0.0.1 as <paramref name="target"/>.</summary>
    public void ForwardTo(Uri target) => accepting = AcceptAsync(target.Port);

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        await accepting;
        Task[] open;
        lock (connections)
        {
            open = [.. connections];
        }

        await Task.WhenAll(open);
        stopping.Dispose();
    }

    private async Task AcceptAsync(int targetPort)
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                lock (connections)
                {
                    connections.Add(RelayAsync(client, targetPort));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task RelayAsync(TcpClient client, int targetPort)
    {
        using (client)
        using (var server = new TcpClient())
        using (var ended = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token))
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, targetPort, ended.Token);
                var requests = PumpAsync(client.GetStream(), server.GetStream(), TimeSpan.Zero, ended.Token);
                var answers = PumpAsync(server.GetStream(), client.GetStream(), pause, ended.Token);

                // Either side closing or dropping (a killed program resets its sockets) ends both.
                await Task.WhenAny(requests, answers);
                await ended.CancelAsync();
                await Task.WhenAll(requests, answers);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // One side went away; the other is closed with it.
            }
        }
    }

    private async Task PumpAsync(Stream from, Stream to, TimeSpan pauseAfterPiece, CancellationToken cancel)
    {
        var piece = new byte[pieceBytes];
        try
        {
            int read;
            while ((read = await from.ReadAsync(piece, cancel)) > 0)
            {
                await to.WriteAsync(piece.AsMemory(0, read), cancel);
                if (pauseAfterPiece > TimeSpan.Zero)
                {
                    await Task.Delay(pauseAfterPiece, cancel);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The connection ended; RelayAsync closes both sides.
        }
    }
}
