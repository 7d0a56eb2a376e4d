using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwhistle.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own, whose answers the test scripts by
/// request target, misbehaviour included (<see cref="HttpReply"/>). Each connection carries one
/// request; an answer of null keeps the connection open without a reply, so a request stays pending.
/// </summary>
public sealed class LocalHttpServer : IAsyncDisposable, IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, HttpReply?> answer;
    private readonly List<string> requests = [];
    private readonly List<string> requestHeads = [];
    private readonly List<TcpClient> held = [];
    private readonly Task loop;

    /// <param name="answer">The reply to a request target ("/path?query"), or null to leave it unanswered.</param>
    public LocalHttpServer(Func<string, HttpReply?> answer)
    {
        this.answer = answer;
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    /// <summary>Answers every request with <paramref name="reply"/>.</summary>
    public LocalHttpServer(HttpReply reply)
        : this(_ => reply)
    {
    }

    /// <summary>Serves <paramref name="document"/> as XML for every request, or, when it is null, answers none.</summary>
    public LocalHttpServer(string? document = null)
        : this(_ => document is null ? null : HttpReply.Text(document, "text/xml; charset=utf-8"))
    {
    }

    /// <summary>"http://127.0.0.1:PORT", without a slash.</summary>
    public string Origin => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The address of <paramref name="path"/> on this server; a leading "/" is optional.</summary>
    public string Url(string path) => Origin + "/" + path.TrimStart('/');

    /// <summary>The request targets ("/path?query") so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => Snapshot(requests);

    /// <summary>The request heads so far (request line and headers), in arrival order.</summary>
    public IReadOnlyList<string> RequestHeads => Snapshot(requestHeads);

    public void Dispose() => DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        await stop.CancelAsync();
        listener.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }

        await loop;
        stop.Dispose();
    }

    private static List<string> Snapshot(List<string> list)
    {
        lock (list)
        {
            return [.. list];
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            // A server disposed before its loop first accepts is no longer listening: that ends the loop too.
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        var keep = false;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            if (head.Length == 0)
            {
                return;
            }

            var target = head.Split(' ') is [_, var path, ..] ? path : "/";
            lock (requests)
            {
                requests.Add(target);
            }

            lock (requestHeads)
            {
                requestHeads.Add(head);
            }

            if (answer(target) is not { } reply)
            {
                lock (held)
                {
                    held.Add(client);
                }

                keep = true;
                return;
            }

            await SendAsync(client, stream, reply);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over or the client went away.
        }
        finally
        {
            if (!keep)
            {
                client.Dispose();
            }
        }
    }

    private async Task SendAsync(TcpClient client, NetworkStream stream, HttpReply reply)
    {
        var status = reply.Status switch
        {
            200 => "200 OK",
            404 => "404 Not Found",
            _ => $"{reply.Status} Scripted",
        };
        var type = (reply.ContentType is { } contentType ? $"Content-Type: {contentType}\r\n" : "")
            + (reply.ContentEncoding is { } encoding ? $"Content-Encoding: {encoding}\r\n" : "");
        var announced = reply.AnnouncedLength ?? reply.Body.Length;
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{type}Content-Length: {announced}\r\nConnection: close\r\n\r\n"), stop.Token);
        await stream.WriteAsync(reply.Body.AsMemory(0, reply.SentBytes ?? reply.Body.Length), stop.Token);
        await stream.FlushAsync(stop.Token);
        if (reply.StallAfterSending)
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }

        if (reply.ResetAfterSending)
        {
            // Closing with a zero linger sends a reset instead of an orderly end.
            client.Client.LingerState = new LingerOption(true, 0);
        }
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
        {
            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
