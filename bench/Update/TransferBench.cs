using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Bench.Update;

/// <summary>
/// Downloading a resource set from the local <see cref="ResourceServer"/> with eight concurrent
/// transfers, as the update's eight download tasks do, against curl fetching the same addresses
/// from the same server with eight parallel transfers. The goal is at most 1.1 times curl's wall
/// time; the MD5 variant adds the check every real download makes.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class TransferBench : IDisposable
{
    private const int Concurrency = 8;

    private string root = "";
    private string downloads = "";
    private string curlConfig = "";
    private ResourceServer server = null!;
    private readonly TransferClient http1 = new();
    private TransferClient http2 = null!;
    private List<(string Address, string Http2Address, string File, string Md5)> files = [];

    [Params("2000x16KiB", "16x32MiB")]
    public string FileSet { get; set; } = "";

    [GlobalSetup]
    public async Task Setup()
    {
        var (count, size) = FileSet == "2000x16KiB" ? (2000, 16 << 10) : (16, 32 << 20);
        root = Path.Combine(Path.GetTempPath(), $"fernwhistle-transfer-bench-{Environment.ProcessId}");
        var resources = Path.Combine(root, "resources");
        downloads = Path.Combine(root, "downloads");
        Directory.CreateDirectory(resources);
        server = await ResourceServer.StartAsync(new ResourceServerOptions { ResourceFolder = resources });
        var content = new byte[size];
        for (var i = 0; i < count; i++)
        {
            RandomNumberGenerator.Fill(content);
            var name = $"f{i:D4}.bin";
            File.WriteAllBytes(Path.Combine(resources, name), content);
            files.Add((
                new Uri(server.ResourceFolderAddress, name).ToString(),
                new Uri(server.Http2BaseAddress, AppConst.WebPath + name).ToString(),
                Path.Combine(downloads, name),
                Convert.ToHexStringLower(MD5.HashData(content))));
        }

        http2 = new TransferClient(new TransferClientOptions { HttpVersion = HttpVersion.Version20 });
        curlConfig = Path.Combine(root, "curl.config");
        File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{f.Address}\"", $"output = \"{f.File}\"" }));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    public void Dispose()
    {
        http1.Dispose();
        http2?.Dispose();
        GC.SuppressFinalize(this);
    }

    [IterationSetup]
    public void EmptyDownloads()
    {
        if (Directory.Exists(downloads))
        {
            Directory.Delete(downloads, recursive: true);
        }

        Directory.CreateDirectory(downloads);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", Concurrency.ToString(CultureInfo.InvariantCulture), "--silent", "--show-error", "--fail", "--config", curlConfig]))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}.");
        }
    }

    [Benchmark]
    public Task Transfers() => Run(check: false, useHttp2: false);

    [Benchmark]
    public Task TransfersWithMd5() => Run(check: true, useHttp2: false);

    [Benchmark]
    public Task TransfersOverHttp2() => Run(check: false, useHttp2: true);

    private Task Run(bool check, bool useHttp2)
    {
        var client = useHttp2 ? http2 : http1;
        var next = -1;
        var workers = Enumerable.Range(0, Concurrency).Select(_ => Task.Run(async () =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < files.Count)
            {
                var (http1Address, http2Address, file, md5) = files[index];
                var address = useHttp2 ? http2Address : http1Address;
                var request = new TransferRequest(address, file) { Check = check ? f => Util.md5file(f) == md5 : null };
                var result = await client.Start(request);
                if (!result.Succeeded)
                {
                    throw new InvalidOperationException($"{address}: {result.Error}");
                }
            }
        }));
        return Task.WhenAll(workers);
    }
}
