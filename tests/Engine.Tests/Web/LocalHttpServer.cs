/*
 * Answers HTTP requests over a raw TcpListener, so a test can also get a reply that never comes or
 * one that unpacks to far more than was sent. The constructor starts listening and launches
 * AcceptLoop, which hands each accepted client to its own Serve task. Serve reads one request,
 * picks a reply by path and closes the connection. The shared stop token ends the loop and the
 * open connections when Dispose runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwhistle.Engine.Tests.Web;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own: "/text", "/bytes", "/stall"
/// (reads the request and never answers) and "/bomb" (a gzip body of <see cref="BombBytes"/>
/// zeros, some 64 KB on the wire); anything else is a 404.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    public const int BombBytes = 64 << 20;

    public static readonly byte[] Payload = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    /// <summary>
    /// Packed on first use and then shared by later servers, so tests that don't ask for it skip
    /// the cost.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            // The gzip stream must be disposed before ToArray, because closing it writes the last
            // block and the trailer.
            gzip.Write(new byte[BombBytes]);
        }

        return packed.ToArray();
    });

    /// <summary>
    /// Port 0 lets the system choose a free port, which Url reads back from the started listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public LocalHttpServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a stalled client doesn't keep the next one from being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? string.Empty;
                // Skips the headers up to the blank line, or to the end of the stream if the
                // client hangs up.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }

                // "GET /text HTTP/1.1" gives "/text"; a line with fewer than two parts falls back
                // to "/", which ends as a 404.
                var path = requestLine.Split(' ') is [_, var target, ..] ? target : "/";
                var (status, type, body) = path switch
                {
                    "/text" => ("200 OK", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("héllo, 世界")),
                    "/bytes" => ("200 OK", "application/octet-stream", Payload),
                    "/stall" => (null, null, null),
                    "/bomb" => ("200 OK", "text/xml\r\nContent-Encoding: gzip", Bomb.Value),
                    _ => ("404 Not Found", "text/plain", Encoding.UTF8.GetBytes("no such file")),
                };
                if (status is null)
                {
                    // Holds the connection open without a reply until Dispose cancels the token;
                    // the exception that raises is caught below.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                // The length counts the bytes sent, so for "/bomb" it is the packed size.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {body!.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
                // The test is over or the client went away.
            }
        }
    }
}
