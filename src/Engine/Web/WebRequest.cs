using System.Net;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Web;

/// <summary>
/// One asynchronous GET. It runs on the thread pool and a frame-stepped task waits for it by
/// yielding it; once <see cref="IsDone"/> reads true every result is in place and does not change.
/// A request that fails (no connection, HTTP error status, time-out, bad address) ends with
/// <see cref="Error"/> set instead of throwing.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    /// <summary>The time-out of a request that names none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest body of a request that names no limit.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    // One client for the whole program: a client per request would exhaust sockets and skip connection reuse.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private volatile bool isDone;
    private byte[]? bytes;
    private string? text;

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => isDone;

    /// <summary>The body (also of an HTTP error reply); null until done or when nothing arrived.</summary>
    public byte[]? Bytes => isDone ? bytes : null;

    /// <summary>The body decoded by the reply's character set, UTF-8 if it names none.</summary>
    public string? Text => isDone ? text : null;

    /// <summary>What went wrong, or null for a reply with a success status.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the reply; 0 while running or when no reply came.</summary>
    public int StatusCode { get; private set; }

    public bool Succeeded => isDone && Error is null;

    /// <summary>Completes when the request is done; for code that is not frame-stepped.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts a GET of <paramref name="url"/> (http or https) that fails after <paramref name="timeout"/>,
    /// or as soon as the body, decompressed, grows past <paramref name="maxBytes"/>: the body is read as a
    /// stream, so a server cannot make the program hold more than that.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, null, 0, "Invalid address: only absolute http and https addresses can be requested");
            return request;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        request.Completion = request.RunAsync(() => new HttpRequestMessage(HttpMethod.Get, address), timeout ?? DefaultTimeout, maxBytes);
        return request;
    }

    /// <summary>Starts a POST of the form to <paramref name="url"/>, with the limits of <see cref="Get"/>.</summary>
    public static WebRequest Post(string url, WebForm form, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, null, 0, "Invalid address: only absolute http and https addresses can be requested");
            return request;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        request.Completion = request.RunAsync(
            () => new HttpRequestMessage(HttpMethod.Post, address) { Content = form.ToContent() }, timeout ?? DefaultTimeout, maxBytes);
        return request;
    }

    private async Task RunAsync(Func<HttpRequestMessage> message, TimeSpan timeout, long maxBytes)
    {
        using var expiry = new CancellationTokenSource(timeout);
        try
        {
            using var sent = message();
            using var reply = await Client.SendAsync(sent, HttpCompletionOption.ResponseHeadersRead, expiry.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(reply.Content, maxBytes, expiry.Token).ConfigureAwait(false);
            if (body is null)
            {
                Finish(null, null, (int)reply.StatusCode, $"The reply is larger than {maxBytes} bytes, the most this request accepts");
                return;
            }

            var status = (int)reply.StatusCode;
            var error = reply.IsSuccessStatusCode ? null : $"HTTP {status} {reply.ReasonPhrase}".TrimEnd();
            Finish(body, Decode(body, reply.Content.Headers.ContentType?.CharSet), status, error);
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            Finish(null, null, 0, $"Request timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            Finish(null, null, 0, $"Cannot connect to the server: {e.Message}");
        }
        catch (Exception e)
        {
            Finish(null, null, 0, $"Request failed: {e.Message}");
        }
    }

    /// <summary>The body, or null once it passes <paramref name="maxBytes"/>; reading stops there.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        // A declared length is only a hint (it counts compressed bytes), but one past the limit needs no reading.
        if (content.Headers.ContentLength is { } declared && declared > maxBytes && content.Headers.ContentEncoding.Count == 0)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static string Decode(byte[] body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown character set: UTF-8 is what every server of this game sends anyway.
            }
        }

        return encoding.GetString(body);
    }

    private void Finish(byte[]? body, string? decoded, int status, string? error)
    {
        bytes = body;
        text = decoded;
        StatusCode = status;
        Error = error;
        if (error is not null)
        {
            // Without the query: it may carry tokens.
            Log.Warning($"Web request to {StripQuery(Url)} failed: {error}");
        }

        // Written last: the volatile write publishes every field above to the thread that sees IsDone.
        isDone = true;
    }

    private static string StripQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
