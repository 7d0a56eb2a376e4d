using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Bench.Data;

/// <summary>
/// Hashing a 32 MiB resource file with <see cref="Util.md5file"/> against the system's md5sum
/// on the same file, so both read from the same warm cache. The goal is at least 0.9 times
/// md5sum's throughput; md5sum's figure includes its process start, a millisecond or two.
/// </summary>
[Config(typeof(ThroughputConfig))]
public class Md5FileBench
{
    public const long FileBytes = 32L << 20;

    private string file = "";

    [GlobalSetup]
    public void CreateFile()
    {
        file = Path.Combine(Path.GetTempPath(), $"fernwhistle-md5-bench-{Environment.ProcessId}.bin");
        var content = new byte[FileBytes];
        new Random(32).NextBytes(content);
        File.WriteAllBytes(file, content);
        if (Md5File() != Md5Sum())
        {
            throw new InvalidOperationException("md5file and md5sum disagree on the benchmark file.");
        }
    }

    [GlobalCleanup]
    public void DeleteFile() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [file]) { RedirectStandardOutput = true })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output[..32];
    }

    [Benchmark]
    public string Md5File() => Util.md5file(file);

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig() => AddColumn(new ThroughputColumn());
    }

    /// <summary>Mebibytes hashed per second, from the mean time of one file.</summary>
    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "MiBps";

        public string ColumnName => "MiB/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Mebibytes of the file hashed per second (mean)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? ((FileBytes / (1024.0 * 1024.0)) / (mean.Value / 1e9)).ToString("F0", CultureInfo.InvariantCulture) : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
