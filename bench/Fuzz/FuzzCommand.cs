using System.Globalization;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// "fuzz [--inputs N] [--reader NAME] [--seed N] [--findings DIR]": feeds every reader of outside bytes
/// N mutated inputs (100,000 by default), the readers in parallel, and prints per reader the inputs run,
/// the slowest input, the most allocated for one input and the findings. Exits with 1 when there is any.
/// </summary>
internal static class FuzzCommand
{
    public static int Run(string[] args)
    {
        var inputs = 100_000;
        var seed = 1;
        string? only = null;
        var findings = Path.Combine(Path.GetTempPath(), "fernwhistle-fuzz-findings");
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--inputs":
                    inputs = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--reader":
                    only = value;
                    break;
                case "--findings":
                    findings = value;
                    break;
                default:
                    throw new ArgumentException($"Unknown option {args[i]}; the options are --inputs, --reader, --seed and --findings.");
            }

            i++;
        }

        Directory.CreateDirectory(findings);
        var scratch = Directory.CreateTempSubdirectory("fernwhistle-fuzz-").FullName;

        // One run for every reader; the threads started below belong to it.
        _ = new RunContext();

        // The shipped settings: the readers take their limits and keys from them, as the program does.
        AppConst.Apply(Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName), Path.Combine(scratch, "none.json"), []));
        // The readers log every damaged input; counting the entries is enough here.
        Log.EchoToConsole = false;
        var logged = 0L;
        Log.MessageLogged += _ => Interlocked.Increment(ref logged);
        var readers = FuzzReaders.All(scratch).Where(r => only is null || r.Name == only).ToList();
        var runs = readers.Select((reader, n) => new FuzzRun(reader, inputs, seed + n, findings)).ToList();
        var threads = runs.Select(run => new Thread(run.Run) { Name = "fuzz watch " + run.Name }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Console.WriteLine($"{"reader",-24} {"inputs",9} {"seconds",8} {"slowest ms",11} {"most MiB",9} findings");
        foreach (var run in runs)
        {
            Console.WriteLine($"{run.Name,-24} {run.Done,9} {run.Elapsed.TotalSeconds,8:0.0} {run.Slowest.TotalMilliseconds,11:0.0} {run.MostAllocated / 1048576.0,9:0.0} {run.Findings.Count}");
            foreach (var finding in run.Findings.Take(20))
            {
                Console.WriteLine("    " + finding);
            }
        }

        Console.WriteLine($"log entries written by the readers: {logged}; peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
        Directory.Delete(scratch, recursive: true);
        return runs.Sum(r => r.Findings.Count) == 0 ? 0 : 1;
    }
}
