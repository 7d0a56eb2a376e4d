using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Bench.Update;

/// <summary>
/// The worker's MD5 check of a manifest against the data folder, every file present and matching,
/// against a single md5sum -c and one md5sum -c per core at once over the same files in the same run
/// (so all read a warm cache): 2,000 files of 16 KiB and 16 files of 32 MiB.
/// Results are delivered one per line in line order, as the update receives them.
/// The public tool's lists are split beforehand (every n-th file to each of n lists), as an operator
/// would prepare them, so only the hashing is timed. Each figure comes twice: warm (many calls in one
/// process) and fresh (one call in a new process, first-use costs included).
/// </summary>
[Config(typeof(Md5CheckConfig))]
public class Md5CheckBench
{
    private string folder = "";
    private string manifest = "";
    private string checksums = "";
    private string[] checksumParts = [];
    private int lines;

    [Params("2000 x 16 KiB", "16 x 32 MiB")]
    public string Set { get; set; } = "";

    [GlobalSetup]
    public void CreateFiles()
    {
        var (count, bytes) = Set.StartsWith("2000", StringComparison.Ordinal) ? (2000, 16 << 10) : (16, 32 << 20);
        folder = Path.Combine(Path.GetTempPath(), $"fernwhistle-md5check-bench-{Environment.ProcessId}-{count}") + "/";
        Directory.CreateDirectory(folder);
        var random = new Random(count);
        var content = new byte[bytes];
        var manifestLines = new List<string>();
        var sumLines = new List<string>();
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(content);
            var path = $"d{i % 20}/f{i}.bin";
            Directory.CreateDirectory(Path.GetDirectoryName(folder + path)!);
            File.WriteAllBytes(folder + path, content);
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content));
            manifestLines.Add($"{path}|{md5}|{bytes / 1048576.0}");
            sumLines.Add($"{md5}  {path}");
        }

        manifest = string.Join('\n', manifestLines);
        checksums = folder + "checksums.md5";
        File.WriteAllLines(checksums, sumLines);
        checksumParts = WriteEveryNthLine(sumLines, Environment.ProcessorCount);
        lines = count;
        if (WorkerCheck() != count || Md5Sum() != 0)
        {
            throw new InvalidOperationException("The worker and md5sum do not both find every benchmark file matching.");
        }
    }

    [GlobalCleanup]
    public void DeleteFiles() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Md5Sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", ["-c", "--quiet", checksums]) { WorkingDirectory = folder })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>One md5sum process per core at once, each over its own prepared list: the fastest public way on several cores.</summary>
    [Benchmark]
    public int ParallelMd5Sum()
    {
        var processes = checksumParts
            .Select(part => Process.Start(new ProcessStartInfo("md5sum", ["-c", "--quiet", part]) { WorkingDirectory = folder })!)
            .ToList();
        var failures = 0;
        foreach (var process in processes)
        {
            process.WaitForExit();
            failures += process.ExitCode == 0 ? 0 : 1;
            process.Dispose();
        }

        return failures;
    }

    /// <summary>The number of matching files, counted in delivery order.</summary>
    [Benchmark]
    public int WorkerCheck()
    {
        var matches = 0;
        var delivered = 0;
        WorkerMd5Check.Run(folder, manifest, "http://127.0.0.1/Android/", double.MaxValue, data =>
        {
            delivered++;
            if (data.evName == NotiConst.MD5_MATCH)
            {
                matches++;
            }
        }, CancellationToken.None);
        return delivered == lines ? matches : -1;
    }

    /// <summary>Writes checksum lists next to the full one, line i going to list i mod n, and returns their paths.</summary>
    private string[] WriteEveryNthLine(List<string> sumLines, int n)
    {
        var parts = Enumerable.Range(0, Math.Min(n, sumLines.Count)).Select(i => $"{checksums}.part{i}").ToArray();
        for (var i = 0; i < parts.Length; i++)
        {
            File.WriteAllLines(parts[i], sumLines.Where((_, line) => line % parts.Length == i));
        }

        return parts;
    }

    private sealed class Md5CheckConfig : ManualConfig
    {
        public Md5CheckConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Throughput).WithWarmupCount(2).WithIterationCount(8).WithLaunchCount(1).WithId("warm"));
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1)
                .WithLaunchCount(8).WithId("fresh"));
        }
    }
}
