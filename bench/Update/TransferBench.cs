/*
 * Times three ways of fetching one generated file set from one local server: two curl command
 * lines and the update's download slots. Setup starts the server, writes random files under its
 * folder and records address, target path and MD5 of each in one list, from which both curl inputs
 * are written too, so the contenders fetch the same files to the same places. The downloads folder
 * is emptied before each iteration. A contender that fails throws, so a broken run does not pass
 * as a fast one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Shell.Update;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Bench.Update;

/// <summary>
/// Downloading a resource set through the update's own path (eight <see cref="SingleDownloadTask"/>
/// slots over one <see cref="TransferClient"/>, each file checked by MD5) against curl fetching the same
/// addresses from the same server in the same run: `curl --parallel --parallel-max 8`, and for large
/// files also one curl per file, eight at a time (xargs -P8), the fastest public way for them. The
/// server is nginx when it is installed (else the development resource server, said in the log).
/// Layouts: 2,000 files of 16 KiB in one folder, the same in folders of 100, and 16 files of 32 MiB.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class TransferBench : IDisposable
{
    private const int Slots = 8;

    private string root = "";
    private string downloads = "";
    private string curlConfig = "";
    private string xargsList = "";
    /// <summary>
    /// Setup fills exactly one of these two servers; Cleanup stops whichever is set.
    /// </summary>
    private NginxServer? nginx;
    private ResourceServer? fallback;
    private readonly TransferClient client = new();
    private readonly List<(string Address, string File, string Md5)> files = [];

    [Params("2000x16KiB one folder", "2000x16KiB 100 a folder", "16x32MiB")]
    public string FileSet { get; set; } = "";

    [GlobalSetup]
    public async Task Setup()
    {
        // The sizes are 16,384 and 33,554,432 bytes, so a set totals about 31 MiB or 512 MiB. The
        // last arm takes the "16x32MiB" set.
        var (count, size, perFolder) = FileSet switch
        {
            "2000x16KiB one folder" => (2000, 16 << 10, 2000),
            "2000x16KiB 100 a folder" => (2000, 16 << 10, 100),
            _ => (16, 32 << 20, 16),
        };
        root = Path.Combine(Path.GetTempPath(), $"fernwhistle-transfer-bench-{Environment.ProcessId}");
        var resources = Path.Combine(root, "resources");
        downloads = Path.Combine(root, "downloads");
        Directory.CreateDirectory(resources);
        // Started before the files exist, because their recorded addresses need the port.
        nginx = NginxServer.Start(resources);
        Uri baseAddress;
        if (nginx is not null)
        {
            baseAddress = new Uri($"http://127.0.0.1:{nginx.Port}/");
            Console.WriteLine($"// server: nginx on port {nginx.Port}; layout: {FileSet}");
        }
        else
        {
            fallback = await ResourceServer.StartAsync(new ResourceServerOptions { GameVersion = Shell.Core.AppConst.GameVersion, ResourceFolder = resources });
            baseAddress = fallback.ResourceFolderAddress;
            Console.WriteLine($"// server: the development resource server (nginx is not installed); layout: {FileSet}");
        }

        var content = new byte[size];
        for (var i = 0; i < count; i++)
        {
            RandomNumberGenerator.Fill(content);
            // With 100 a folder, file 250 becomes d02/f0250.bin; with 2000 a folder each file
            // lands in d00.
            var name = $"d{i / perFolder:D2}/f{i:D4}.bin";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(resources, name))!);
            File.WriteAllBytes(Path.Combine(resources, name), content);
            files.Add((new Uri(baseAddress, name).ToString(), Path.Combine(downloads, name), Convert.ToHexStringLower(MD5.HashData(content))));
        }

        curlConfig = Path.Combine(root, "curl.config");
        // curl pairs outputs with urls in order, so each url line must be followed by its own
        // output line.
        File.WriteAllLines(curlConfig, files.SelectMany(f => new[] { $"url = \"{f.Address}\"", $"output = \"{f.File}\"" }));
        xargsList = Path.Combine(root, "xargs.list");
        File.WriteAllLines(xargsList, files.Select(f => $"{f.Address} {f.File}"));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The client goes before the servers it talks to, and the folder goes last because the
        // server reads from it.
        Dispose();
        nginx?.Dispose();
        if (fallback is not null)
        {
            await fallback.DisposeAsync();
        }

        Directory.Delete(root, recursive: true);
    }

    public void Dispose()
    {
        client.Dispose();
        GC.SuppressFinalize(this);
    }

    [IterationSetup]
    public void EmptyDownloads()
    {
        if (Directory.Exists(downloads))
        {
            Directory.Delete(downloads, recursive: true);
        }

        // curl does not create missing folders for its output, so they must exist beforehand; this
        // also keeps their creation out of the timing.
        foreach (var folder in files.Select(f => Path.GetDirectoryName(f.File)!).Distinct())
        {
            Directory.CreateDirectory(folder);
        }
    }

    [Benchmark(Baseline = true)]
    public void CurlParallel() => RunTool("curl", ["--parallel", "--parallel-max", Slots.ToString(CultureInfo.InvariantCulture), "--silent", "--show-error", "--fail", "--config", curlConfig]);

    /// <summary>
    /// xargs passes two words per call, which the inner sh sees as $0 (address) and $1 (file), so
    /// neither may contain spaces. A failed curl makes xargs exit non-zero, which RunTool turns
    /// into an exception.
    /// </summary>
    [Benchmark]
    public void XargsCurl() => RunTool("sh", ["-c", $"xargs -P {Slots} -n 2 sh -c 'curl --silent --show-error --fail -o \"$1\" \"$0\"' < {xargsList}"]);

    /// <summary>The update's slots, each taking the next file when it has placed its last one.</summary>
    [Benchmark]
    public void DownloadSlots()
    {
        using var stop = new CancellationTokenSource();
        var next = -1;
        // Counts completed files, while next counts handed-out ones: the last file taken need not
        // be the last to finish.
        var left = files.Count;
        using var done = new ManualResetEventSlim();
        string? failure = null;
        for (var s = 0; s < Slots; s++)
        {
            var slot = new SingleDownloadTask(client, SingleDownloadTaskBackoff.Default, TimeProvider.System, stop.Token, mismatchLimit: 1);
            slot.CompleteDelegate = _ =>
            {
                if (Interlocked.Decrement(ref left) == 0)
                {
                    done.Set();
                }
            };
            slot.FailedDelegate = (path, why) =>
            {
                // Set before the signal, so the waiting thread finds the reason when it wakes.
                failure = $"{path}: {why}";
                done.Set();
            };
            void TakeNext()
            {
                // Increment returns the new value, so from -1 the first caller gets 0 and no two
                // slots share an index. Past the end of the list a slot simply stays idle.
                var index = Interlocked.Increment(ref next);
                if (index < files.Count)
                {
                    var (address, file, md5) = files[index];
                    slot.SetDownloadParams([address, file, md5]);
                    slot.StartDownload();
                }
            }

            // Hooked up before the first file starts, so that the slot going idle leads to the
            // next one.
            slot.BecameIdle = TakeNext;
            TakeNext();
        }

        // A failure also sets the event, so waking up alone does not mean success; a wait that
        // ends without a reason is reported as a time-out.
        if (!done.Wait(TimeSpan.FromMinutes(5)) || failure is not null)
        {
            stop.Cancel();
            throw new InvalidOperationException($"the download did not finish: {failure ?? "time-out"}");
        }
    }

    private static void RunTool(string tool, string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments))!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed with exit code {process.ExitCode}.");
        }
    }
}
