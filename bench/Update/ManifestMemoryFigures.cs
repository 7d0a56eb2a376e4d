using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Bench.Update;

/// <summary>
/// "manifest-memory": the peak memory of the update's check of a manifest at the size cap made of
/// lines that are all rejected (one field; a path that climbs out), against the bound of three times
/// the manifest's size plus 50 MiB: the bytes as fetched, their text, and the check itself. The
/// results go through the batches to a thread that takes them as the frames would.
/// </summary>
internal static class ManifestMemoryFigures
{
    private const int ManifestBytes = 31 << 20;

    private static readonly Dictionary<string, string> Kinds = new()
    {
        ["one field"] = "x\n",
        ["a path that climbs out"] = "../a|0123456789abcdef0123456789abcdef|1\n",
    };

    /// <summary>Each kind in a process of its own, so one measure's memory does not count in the next.</summary>
    public static void Run()
    {
        Console.WriteLine($"{"lines of",-28} {"lines",11} {"MiB",6} {"peak MiB",9} {"bound MiB",10} {"seconds",8}");
        foreach (var kind in Kinds.Keys)
        {
            using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [.. Host(), "manifest-memory", kind]))!;
            child.WaitForExit();
        }
    }

    // Under "dotnet" the program is its assembly; as its own executable it needs nothing before the command.
    private static string[] Host() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? [typeof(ManifestMemoryFigures).Assembly.Location] : [];

    public static void Run(string kind)
    {
        _ = new RunContext();
        Log.EchoToConsole = false;
        var folder = Directory.CreateTempSubdirectory("fernwhistle-manifest-memory-").FullName + "/";
        try
        {
            Measure(kind, Kinds[kind], folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string kind, string line, string folder)
    {
        var lines = ManifestBytes / line.Length;
        var bytes = Encoding.UTF8.GetBytes(new StringBuilder(lines * line.Length).Insert(0, line, lines).ToString());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Process.GetCurrentProcess().WorkingSet64;
        using var peak = new PeakWatch();
        var watch = Stopwatch.StartNew();

        var manifest = Encoding.UTF8.GetString(bytes);
        var frames = new BlockingCollection<Action>();
        var received = 0;
        var taker = new Thread(() =>
        {
            foreach (var frame in frames.GetConsumingEnumerable())
            {
                frame();
            }
        });
        taker.Start();
        var batches = new CheckResultBatches(frames.Add, _ => received++, CancellationToken.None);
        WorkerMd5Check.Run(folder, manifest, "http://127.0.0.1/Android/", 65536, batches.Add, CancellationToken.None, batches.Send);
        batches.Send();
        frames.CompleteAdding();
        taker.Join();

        var seconds = watch.Elapsed.TotalSeconds;
        var peakBytes = peak.Stop() - before;
        GC.KeepAlive(bytes);
        GC.KeepAlive(manifest);
        var bound = (3L * bytes.Length) + (50L << 20);
        Console.WriteLine($"{kind,-28} {received,11:N0} {bytes.Length >> 20,6} {peakBytes >> 20,9} {bound >> 20,10} {seconds,8:0.0}{(peakBytes > bound ? "  over the bound" : "")}");
    }

    /// <summary>The highest working set seen, sampled every few milliseconds.</summary>
    private sealed class PeakWatch : IDisposable
    {
        private readonly Thread sampler;
        private readonly ManualResetEventSlim stopped = new();
        private long peak;

        public PeakWatch()
        {
            sampler = new Thread(() =>
            {
                using var self = Process.GetCurrentProcess();
                do
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                }
                while (!stopped.Wait(TimeSpan.FromMilliseconds(5)));
            });
            sampler.Start();
        }

        public long Stop()
        {
            stopped.Set();
            sampler.Join();
            return peak;
        }

        public void Dispose() => stopped.Dispose();
    }
}
