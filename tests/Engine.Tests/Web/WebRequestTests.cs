/*
 * Runs web requests against a local server and checks text, bytes, status, size limit and errors.
 * The server picks its reply by path, and each test gets a server of its own, since xUnit creates
 * the class anew for each test. Most tests await Completion and then read the result from the
 * request. The first instead lets a task in the headless world yield the request while the host
 * steps frames.
 */
using System.Collections;
using Fernwhistle.Engine.Hosting;
using WebRequest = Fernwhistle.Engine.Web.WebRequest;

namespace Fernwhistle.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int BombBytes = 64 << 20;
    /// <summary>
    /// Each byte value once, 256 bytes in all, so a reply that went through a text conversion or
    /// lost a byte would not compare equal.
    /// </summary>
    private static readonly byte[] Payload = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    // BombBytes zeros, some 64 KB on the wire.
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, because closing it writes the last
        // block and the trailer.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            gzip.Write(new byte[BombBytes]);
        }

        return packed.ToArray();
    });

    // "/stall" reads the request and never answers.
    private readonly LocalHttpServer server = new(target => target switch
    {
        "/text" => HttpReply.Text("héllo, 世界"),
        "/bytes" => new HttpReply(Payload) { ContentType = "application/octet-stream" },
        "/stall" => null,
        "/bomb" => new HttpReply(Bomb.Value) { ContentType = "text/xml", ContentEncoding = "gzip" },
        _ => HttpReply.Text("no such file") with { Status = 404 },
    });
    private readonly HeadlessHost host = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void A_frame_stepped_task_waits_for_the_text_of_a_reply()
    {
        string? received = null;
        IEnumerator Fetch()
        {
            var request = WebRequest.Get(server.Url("/text"));
            yield return request;
            received = request.Text;
        }

        host.World.CreateObject("fetcher").AddComponent<Idle>().StartTask(Fetch());
        // The request finishes in real time, so frames are stepped until the task has stored the
        // text or Patience runs out.
        host.StepUntilReal(() => received is not null, Patience);

        Assert.Equal("héllo, 世界", received);
    }

    [Fact]
    public async Task Binary_replies_arrive_byte_for_byte()
    {
        var request = WebRequest.Get(server.Url("/bytes"));
        await request.Completion.WaitAsync(Patience);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(Payload, request.Bytes);
    }

    [Fact]
    public async Task An_error_status_is_an_error_with_the_status_and_the_body()
    {
        // A failed request still completes its Completion normally, so the await does not throw
        // and the failure is read from Error.
        var request = WebRequest.Get(server.Url("/missing"));
        await request.Completion.WaitAsync(Patience);

        Assert.True(request.IsDone);
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("no such file", request.Text);
    }

    [Theory]
    [InlineData("/bomb", 1 << 20)]
    [InlineData("/bytes", 255)]
    public async Task A_body_past_the_limit_is_refused_once_decompressed_without_being_held(string path, int maxBytes)
    {
        // The bomb is about 64 KB as sent, well below its limit of 1,048,576, so it is refused
        // only if the 67,108,864 unpacked bytes are counted. The other case is one byte over: 256
        // against 255.
        var request = WebRequest.Get(server.Url(path), maxBytes: maxBytes);
        await request.Completion;

        Assert.StartsWith($"The reply is larger than {maxBytes} bytes", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task A_body_at_the_limit_arrives_whole()
    {
        // The limit is inclusive: 256 bytes pass with a limit of 256.
        var request = WebRequest.Get(server.Url("/bytes"), maxBytes: Payload.Length);
        await request.Completion;

        Assert.Equal(Payload, request.Bytes);
    }

    [Fact]
    public async Task A_refused_connection_and_a_silent_server_end_in_errors()
    {
        // Nothing listens on a port that was just found free, so connecting to it is refused.
        var closedPort = LoopbackPorts.Free();

        var refused = WebRequest.Get($"http://127.0.0.1:{closedPort}/text");
        var stalled = WebRequest.Get(server.Url("/stall"), TimeSpan.FromMilliseconds(300));
        var invalid = WebRequest.Get("file:///etc/passwd");
        // The invalid address is left out of the wait; IsDone is checked for it below.
        await Task.WhenAll(refused.Completion, stalled.Completion).WaitAsync(Patience);

        Assert.StartsWith("Cannot connect to the server", refused.Error, StringComparison.Ordinal);
        Assert.Equal("Request timed out after 0.3 s", stalled.Error);
        Assert.True(invalid.IsDone);
        Assert.StartsWith("Invalid address", invalid.Error, StringComparison.Ordinal);
        // None of the three got a reply, which shows as status 0 and no bytes.
        Assert.All(new[] { refused, stalled, invalid }, r => Assert.Equal((0, null), (r.StatusCode, r.Bytes)));
    }

    /// <summary>
    /// Gives StartTask a component to run on.
    /// </summary>
    private sealed class Idle : Engine.Objects.Component;
}
