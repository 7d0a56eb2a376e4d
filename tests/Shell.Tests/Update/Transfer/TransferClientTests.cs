/*
 * Runs a TransferClient against a local HTTP server that plays one scripted reply, then checks the
 * returned result, the callbacks and what is left on disk. xUnit builds a new instance for each
 * test case, so each has its own temporary folder and client, while the random content and its MD5
 * are shared. Broken transfers, refused content and cancellation are expected as outcomes of the
 * awaited task, not as exceptions, so the tests read the result instead of catching.
 */
using System.Security.Cryptography;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update.Transfer;
using Microsoft.Extensions.Time.Testing;
using Reply = Fernwhistle.TestSupport.HttpReply;

namespace Fernwhistle.Shell.Tests.Update.Transfer;

public sealed class TransferClientTests : IDisposable
{
    /// <summary>
    /// Far longer than the 1000 bytes the broken replies send, so those stop clearly partway.
    /// </summary>
    private static readonly byte[] Content = RandomNumberGenerator.GetBytes(300_000);
    /// <summary>
    /// Must stay below Content: static initialisers run in textual order, and this one hashes it.
    /// </summary>
    private static readonly string ContentMd5 = Convert.ToHexStringLower(MD5.HashData(Content));

    private readonly TempFolder folder = new();
    private readonly TransferClient client = new();

    /// <summary>
    /// No test creates the "lua" folder, so a successful transfer has to make it.
    /// </summary>
    private string Destination => Path.Combine(folder.Path, "lua", "lua_common.bundle");

    public void Dispose()
    {
        // The client goes before the folder its transfers write into.
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task Delivers_the_exact_bytes_after_their_check_passes()
    {
        await using var server = new LocalHttpServer(new Reply(Content));
        var progress = new List<TransferProgress>();
        var completions = new List<TransferResult>();

        var result = await client.Start(new TransferRequest(server.Url("Android/lua/lua_common.bundle"), Destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
            Progress = p => progress.Add(p),
            Completed = completions.Add,
        });

        Assert.Equal(TransferOutcome.Succeeded, result.Outcome);
        Assert.Equal(Content, await File.ReadAllBytesAsync(Destination));
        // The last report must show the whole length, 300,000 of 300,000 bytes.
        Assert.Equal(new TransferProgress(Content.Length, Content.Length), progress[^1]);
        Assert.Equal([result], completions);
        // With no compressed encoding agreed, the bytes received and counted are those of the file
        // itself.
        Assert.Contains("Accept-Encoding: identity", server.RequestHeads.Single(), StringComparison.OrdinalIgnoreCase);
        // Being alone in the folder also shows that no temporary file stayed beside it.
        Assert.Equal(["lua_common.bundle"], Directory.GetFiles(Path.GetDirectoryName(Destination)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_expected_md5_is_taken_of_the_bytes_as_they_arrive(bool matches)
    {
        await using var server = new LocalHttpServer(new Reply(Content));
        var expected = matches ? ContentMd5 : new string('0', 32);

        var result = await client.Start(new TransferRequest(server.Url("Android/lua/lua_common.bundle"), Destination) { ExpectedMd5 = expected });

        // Holds in both cases: a rejected transfer still reports the hash it computed, not the one
        // it was given.
        Assert.Equal(ContentMd5, result.Md5);
        Assert.Equal(matches ? TransferOutcome.Succeeded : TransferOutcome.Rejected, result.Outcome);
        Assert.Equal(matches, File.Exists(Destination));
    }

    /// <summary>
    /// Rejected means a body arrived whole but was refused; Failed means the transfer itself broke.
    /// So "truncated" is a complete reply of 1000 bytes that only the check can catch, while
    /// "closed early" stops 1000 bytes into a reply of 300,000. An empty error part matches any
    /// text, which leaves those rows to the non-empty check.
    /// </summary>
    public static TheoryData<string, Reply, TransferOutcome, string> BadReplies => new()
    {
        { "truncated", new Reply(Content[..1000]), TransferOutcome.Rejected, "failed its check" },
        { "wrong content", new Reply(Content.Select(b => (byte)~b).ToArray()), TransferOutcome.Rejected, "failed its check" },
        { "dropped connection", new Reply(Content) { SentBytes = 1000, ResetAfterSending = true }, TransferOutcome.Failed, "" },
        { "closed early", new Reply(Content) { SentBytes = 1000 }, TransferOutcome.Failed, "" },
        { "error status", new Reply("missing"u8.ToArray()) { Status = 404 }, TransferOutcome.Failed, "404" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task Bad_replies_leave_nothing_at_the_destination(string fault, Reply reply, TransferOutcome expected, string errorPart)
    {
        await using var server = new LocalHttpServer(reply);

        var result = await client.Start(new TransferRequest(server.Url("Android/a"), Destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
        });

        // Not Assert.Equal, so that a failing row names its fault and the error received.
        Assert.True(expected == result.Outcome, $"{fault}: {result.Outcome} ({result.Error})");
        Assert.NotEmpty(result.Error);
        Assert.Contains(errorPart, result.Error);
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The ftp row is a well-formed address, refused for its scheme alone.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/files.txt")]
    [InlineData("")]
    public async Task Malformed_addresses_are_failed_attempts(string address)
    {
        TransferResult? completed = null;

        var result = await client.Start(new TransferRequest(address, Destination) { Completed = r => completed = r });

        Assert.Equal(TransferOutcome.Failed, result.Outcome);
        Assert.Same(result, completed);
        Assert.Contains("is not an http or https address", result.Error);
    }

    [Fact]
    public async Task Cancelling_mid_transfer_reports_cancelled_and_cleans_up()
    {
        await using var server = new LocalHttpServer(new Reply(Content) { SentBytes = 1000, StallAfterSending = true });
        using var cancel = new CancellationTokenSource();

        // The first progress report cancels the token. As the server then stalls, the transfer
        // cannot complete before the cancellation is seen.
        var result = await client.Start(
            new TransferRequest(server.Url("Android/a"), Destination) { Progress = _ => cancel.Cancel() },
            cancel.Token);

        Assert.Equal(TransferOutcome.Cancelled, result.Outcome);
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_silent_server_fails_the_attempt_instead_of_hanging_it()
    {
        await using var server = new LocalHttpServer(new Reply(Content) { SentBytes = 1000, StallAfterSending = true });

        // The silence is timed on the test's own clock, moved on only once the first 1000 bytes are in: a busy
        // machine that delivers them late is then never taken for a silent server.
        var clock = new FakeTimeProvider();
        var stallTimeout = TimeSpan.FromSeconds(30);
        using var impatient = new TransferClient(new TransferClientOptions { StallTimeout = stallTimeout }, clock);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // progress handler that sets this.
        var delivered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var transfer = impatient.Start(new TransferRequest(server.Url("Android/a"), Destination)
        {
            Progress = p =>
            {
                // The bytes may come in several pieces, so the running total is compared, not the
                // number of reports.
                if (p.BytesReceived == 1000)
                {
                    delivered.TrySetResult();
                }
            },
        });
        // These one-minute limits are in real time and only keep a broken client from hanging the
        // run.
        await delivered.Task.WaitAsync(TimeSpan.FromMinutes(1));
        clock.Advance(stallTimeout);
        var result = await transfer.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(TransferOutcome.Failed, result.Outcome);
        Assert.Contains("sent nothing", result.Error);
        Assert.Equal(1000, result.BytesReceived);
    }

    [Fact]
    public async Task Throwing_handlers_never_escape_the_transfer()
    {
        await using var server = new LocalHttpServer(new Reply(Content));
        using var log = new LogCapture();

        // The two handlers are treated differently: an exception from Check rejects the file and
        // passes its message into the result, while one from Completed comes after the outcome is
        // settled and is only logged.
        var result = await client.Start(new TransferRequest(server.Url("Android/a"), Destination)
        {
            Check = _ => throw new IOException("md5file() fail, error:disk gone"),
            Completed = _ => throw new InvalidOperationException("receiver bug"),
        });

        Assert.Equal(TransferOutcome.Rejected, result.Outcome);
        Assert.Contains("disk gone", result.Error);
        Assert.Contains(log.Entries, e => e.Text.Contains("receiver bug"));
        Assert.False(File.Exists(Destination));
    }
}
