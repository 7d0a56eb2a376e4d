using System.Diagnostics;

namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// Feeds one reader its inputs on a thread of its own, watching each input: an undocumented exception,
/// more than <see cref="TimeLimit"/> of reading or more than <see cref="AllocationLimit"/> allocated is
/// a finding, kept as a file for replay. A reader stuck past its time limit is given up.
/// </summary>
internal sealed class FuzzRun(FuzzReader reader, int inputs, int seed, string findingsFolder)
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(2);
    public const long AllocationLimit = 256L << 20;

    private readonly List<string> findings = [];
    private long inputStartedAt;
    private byte[]? current;

    public string Name => reader.Name;

    public int Done { get; private set; }

    public IReadOnlyList<string> Findings => findings;

    public TimeSpan Slowest { get; private set; }

    public long MostAllocated { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public void Run()
    {
        var watch = Stopwatch.StartNew();
        var worker = new Thread(Work, 64 << 20) { IsBackground = true, Name = "fuzz " + reader.Name };
        worker.Start();
        while (!worker.Join(TimeSpan.FromMilliseconds(100)))
        {
            var started = Interlocked.Read(ref inputStartedAt);
            if (started != 0 && Stopwatch.GetElapsedTime(started) > TimeLimit * 5)
            {
                Find("time-out", $"an input has been read for over {(TimeLimit * 5).TotalSeconds:0} s; the reader is given up", Volatile.Read(ref current));
                break;
            }
        }

        Elapsed = watch.Elapsed;
    }

    private void Work()
    {
        var mutator = new Mutator(seed, reader.Tokens, reader.MaxInputBytes);
        for (var i = 0; i < inputs; i++)
        {
            var seedBytes = reader.Seeds[i % reader.Seeds.Count];

            // Every seed is read as it is once, so a reader that fails on its own writer's output shows.
            var input = i < reader.Seeds.Count ? seedBytes : mutator.Next(seedBytes);
            Volatile.Write(ref current, input);
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref inputStartedAt, started);
            try
            {
                reader.Read(input);
            }
            catch (Exception e) when (reader.IsDocumented(e))
            {
            }
            catch (Exception e)
            {
                Find("exception", $"{e.GetType().Name}: {e.Message}", input);
            }

            var took = Stopwatch.GetElapsedTime(started);
            Interlocked.Exchange(ref inputStartedAt, 0);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (took > TimeLimit)
            {
                Find("slow", $"{took.TotalSeconds:0.00} s for {input.Length} bytes", input);
            }

            if (allocated > AllocationLimit)
            {
                Find("memory", $"{allocated >> 20} MiB allocated for {input.Length} bytes", input);
            }

            Slowest = took > Slowest ? took : Slowest;
            MostAllocated = Math.Max(MostAllocated, allocated);
            Done = i + 1;
        }
    }

    private void Find(string kind, string what, byte[]? input)
    {
        lock (findings)
        {
            var file = Path.Combine(findingsFolder, $"{reader.Name}-{findings.Count + 1}-{kind}.bin");
            if (input is not null)
            {
                File.WriteAllBytes(file, input);
            }

            findings.Add($"{kind}: {what} ({file})");
        }
    }
}
