/*
 * Runs the shell's TransferClient against the development resource server, so the two are tested
 * together over a real connection. One 1 MiB file is served from one temporary folder and
 * downloaded into another, over HTTP/1.1 and HTTP/2, with connections either left alone or always
 * aborted.
 */
using System.Security.Cryptography;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.DevServers.Tests.Resources;

public sealed class TransferOverResourceServerTests : IDisposable
{
    private static readonly byte[] Content = RandomNumberGenerator.GetBytes(1 << 20);
    /// <summary>
    /// Lower-case hex, because the Check callback below compares it with the result of Util.md5file
    /// by exact string equality.
    /// </summary>
    private static readonly string ContentMd5 = Convert.ToHexStringLower(MD5.HashData(Content));

    private readonly TempFolder served = new();
    private readonly TempFolder data = new();

    public TransferOverResourceServerTests() => served.Write("big.bundle", Content);

    public void Dispose()
    {
        served.Dispose();
        data.Dispose();
    }

    [Theory]
    [InlineData("1.1", 0, TransferOutcome.Succeeded)]
    [InlineData("2.0", 0, TransferOutcome.Succeeded)]
    [InlineData("1.1", 1, TransferOutcome.Failed)]
    [InlineData("2.0", 1, TransferOutcome.Failed)]
    public async Task Transfers_speak_both_protocols_and_see_dropped_connections(string version, double abortRate, TransferOutcome expected)
    {
        await using var server = await ResourceServer.StartAsync(new ResourceServerOptions { GameVersion = AppConst.GameVersion, ResourceFolder = served.Path, Faults = new ResourceFaults { AbortRate = abortRate } });
        using var client = new TransferClient(new TransferClientOptions { HttpVersion = Version.Parse(version) });
        var baseAddress = version == "2.0" ? server.Http2BaseAddress : server.BaseAddress;
        var destination = Path.Combine(data.Path, "big.bundle");

        var result = await client.Start(new TransferRequest(new Uri(baseAddress, AppConst.WebPath + "big.bundle").ToString(), destination)
        {
            Check = file => Util.md5file(file) == ContentMd5,
        });

        // Assert.True is used instead of Assert.Equal so that a mismatch prints the transfer's own
        // error text.
        Assert.True(expected == result.Outcome, result.Error);
        // A failed transfer must leave nothing at the destination path.
        Assert.Equal(expected == TransferOutcome.Succeeded, File.Exists(destination));
        // The full size is reported even when the connection was dropped.
        Assert.Equal(Content.Length, result.TotalBytes);
    }
}
