using System.Security.Cryptography;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Update.Transfer;
using Reply = Fernwhistle.Shell.Tests.Update.Transfer.ScriptedHttpServer.Reply;

namespace Fernwhistle.Shell.Tests.Update.Transfer;

public sealed class TransferClientTests : IDisposable
{
    private readonly RunContext run = new();

    private static readonly byte[] Content = RandomNumberGenerator.GetBytes(300_000);
    private static readonly string ContentMd5 = Convert.ToHexStringLower(MD5.HashData(Content));

    private readonly TempFolder folder = new();
    private readonly TransferClient client = new();

    private string Destination => Path.Combine(folder.Path, "lua", "lua_common.bundle");

    public void Dispose()
    {
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task DeliversTheExactBytesAfterTheirCheckPasses()
    {
        await using var server = new ScriptedHttpServer(new Reply(Content));
        var progress = new List<TransferProgress>();
        var completions = new List<TransferResult>();

        var result = await client.Start(new TransferRequest(server.Address("Android/lua/lua_common.bundle"), Destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
            Progress = p => progress.Add(p),
            Completed = completions.Add,
        });

        Assert.Equal(TransferOutcome.Succeeded, result.Outcome);
        Assert.Equal(Content, await File.ReadAllBytesAsync(Destination));
        Assert.Equal(new TransferProgress(Content.Length, Content.Length), progress[^1]);
        Assert.Equal([result], completions);
        Assert.Contains("Accept-Encoding: identity", server.RequestHeads.Single(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(["lua_common.bundle"], Directory.GetFiles(Path.GetDirectoryName(Destination)!).Select(Path.GetFileName));
    }

    [Fact]
    public async Task PartialDownloadsLeftByAnEarlierRunGoOnceTheFileIsInPlace()
    {
        await using var server = new ScriptedHttpServer(new Reply(Content));
        var folderOfFile = Path.GetDirectoryName(Destination)!;
        Directory.CreateDirectory(folderOfFile);
        var stale = Path.Combine(folderOfFile, ".lua_common.bundle.0123456789abcdef0123456789abcdef.download");
        var other = Path.Combine(folderOfFile, ".lua_logic.bundle.0123456789abcdef0123456789abcdef.download");
        foreach (var leftover in new[] { stale, other })
        {
            await File.WriteAllBytesAsync(leftover, Content[..1000]);
            File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddDays(-1));
        }

        var result = await client.Start(new TransferRequest(server.Address("Android/lua/lua_common.bundle"), Destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
        });

        Assert.Equal(TransferOutcome.Succeeded, result.Outcome);
        Assert.False(File.Exists(stale), "the partial download of the same file is still there");
        Assert.True(File.Exists(other), "a partial download of another file went too");
    }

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
    public async Task BadRepliesLeaveNothingAtTheDestination(string fault, Reply reply, TransferOutcome expected, string errorPart)
    {
        await using var server = new ScriptedHttpServer(reply);

        var result = await client.Start(new TransferRequest(server.Address("Android/a"), Destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
        });

        Assert.True(expected == result.Outcome, $"{fault}: {result.Outcome} ({result.Error})");
        Assert.NotEmpty(result.Error);
        Assert.Contains(errorPart, result.Error);
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/files.txt")]
    [InlineData("")]
    public async Task MalformedAddressesAreFailedAttempts(string address)
    {
        TransferResult? completed = null;

        var result = await client.Start(new TransferRequest(address, Destination) { Completed = r => completed = r });

        Assert.Equal(TransferOutcome.Failed, result.Outcome);
        Assert.Same(result, completed);
        Assert.Contains("is not an http or https address", result.Error);
    }

    [Fact]
    public async Task CancellingMidTransferReportsCancelledAndCleansUp()
    {
        await using var server = new ScriptedHttpServer(new Reply(Content) { SentBytes = 1000, StallAfterSending = true });
        using var cancel = new CancellationTokenSource();

        var result = await client.Start(
            new TransferRequest(server.Address("Android/a"), Destination) { Progress = _ => cancel.Cancel() },
            cancel.Token);

        Assert.Equal(TransferOutcome.Cancelled, result.Outcome);
        Assert.Empty(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task ASilentServerFailsTheAttemptInsteadOfHangingIt()
    {
        await using var server = new ScriptedHttpServer(new Reply(Content) { SentBytes = 1000, StallAfterSending = true });
        using var impatient = new TransferClient(new TransferClientOptions { StallTimeout = TimeSpan.FromMilliseconds(300) });

        var result = await impatient.Start(new TransferRequest(server.Address("Android/a"), Destination));

        Assert.Equal(TransferOutcome.Failed, result.Outcome);
        Assert.Contains("sent nothing", result.Error);
        Assert.Equal(1000, result.BytesReceived);
    }

    [Fact]
    public async Task ThrowingHandlersNeverEscapeTheTransfer()
    {
        await using var server = new ScriptedHttpServer(new Reply(Content));
        using var log = new LogCapture();

        var result = await client.Start(new TransferRequest(server.Address("Android/a"), Destination)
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
