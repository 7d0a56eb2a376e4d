/*
 * Serves one document over raw TCP so that tests can fetch from a real loopback address. The
 * constructor starts listening and launches AcceptLoop, which gives each connection its own Serve
 * task. Serve records the request target, then either replies and closes or parks the client in
 * held. Those tasks share Requests and held, so they add to both under a lock; Dispose ends the
 * loop and releases the parked clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwhistle.Shell.Tests.Frontend.ServerList;

/// <summary>
/// A one-document web server on 127.0.0.1 (port 0): answers every GET with <see cref="Body"/>, or,
/// while that is null, keeps the connection open without a reply so a request stays pending.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = [];

    public LocalHttpServer(string? body = null)
    {
        Body = body;
        listener.Start();
        _ = AcceptLoop();
    }

    public string? Body { get; set; }

    public string Origin => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The request targets ("/path?query") in arrival order.</summary>
    public List<string> Requests { get; } = [];

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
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
                // Dispose cancels the token and stops the listener, and either can end a pending
                // accept with one of these exceptions.
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // A request head may arrive in pieces, so reading goes on until the blank line that ends
        // it.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0)
            {
                client.Dispose();
                return;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        lock (Requests)
        {
            // "GET /a?v=1 HTTP/1.1" split at spaces has the target at index 1.
            Requests.Add(head.ToString().Split(' ')[1]);
        }

        if (Body is not { } body)
        {
            lock (held)
            {
                held.Add(client);
            }

            return;
        }

        var bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts encoded bytes, not characters: "é" adds 2.
        var reply = $"HTTP/1.1 200 OK\r\nContent-Type: text/xml; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
        await stream.WriteAsync(bytes, stop.Token);
        client.Dispose();
    }
}
