using System.Diagnostics;
using System.Globalization;

namespace Fernwhistle.Bench.Soak;

/// <summary>
/// Hours of play in minutes of code: the sample game on the headless host at 30 frames a second of
/// real time, the game server sending it ticks (each handled by the scripts and shown on the panel)
/// at a thousand a second, and every minute a storm of reconnects. Each minute it prints resident
/// memory, the managed heap's live objects and the Lua heap (both after a full collection, so only
/// what is kept counts), and at the end how much they moved after the first five minutes, the
/// warm-up in which caches, pools and the runtime's own tables fill.
/// usage: soak [--minutes N (60)] [--rate MESSAGES_PER_SECOND (1000)] [--storm RECONNECTS (100)]
/// </summary>
internal static class SoakCommand
{
    private const int WarmUpMinutes = 5;
    private const double FrameSeconds = 1.0 / 30;
    private const double MiB = 1024 * 1024;

    public static int Run(string[] options)
    {
        if (!TryParse(options, out var minutes, out var rate, out var storm))
        {
            Console.Error.WriteLine("usage: soak [--minutes N (60)] [--rate MESSAGES_PER_SECOND (1000)] [--storm RECONNECTS (100)]");
            return 2;
        }

        // The log still reaches the log file and its capture, as in the program; only the echo would bury the table.
        Fernwhistle.Engine.Logging.Log.EchoToConsole = false;
        using var game = new SoakGame(rate);
        game.SignInAsNewGuest();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {minutes} min, ticks every {1000.0 / rate:0.###} ms, {storm} reconnects a minute, 30 frames/s headless"));
        Console.WriteLine("minute  resident MiB  managed live MiB  Lua live MiB  ticks handled/s  frames");
        var samples = new List<Sample> { Measure(game, 0, 0, 0) };
        var clock = Stopwatch.StartNew();
        for (var minute = 1; minute <= minutes; minute++)
        {
            var (ticks, frames) = PlayOneMinute(game, clock, minute, storm);
            samples.Add(Measure(game, minute, ticks / 60.0, frames));
        }

        Summarise(samples);
        return 0;
    }

    private static (long Ticks, int Frames) PlayOneMinute(SoakGame game, Stopwatch clock, int minute, int storm)
    {
        long ticks = 0;
        var frames = 0;
        long? last = game.LastTick;
        var reconnectsLeft = storm;
        var end = TimeSpan.FromMinutes(minute);
        while (clock.Elapsed < end)
        {
            // The storm at the start of the minute: one reconnect every third frame, each dropping the
            // connection the one before made, whether or not it was signed in yet.
            if (reconnectsLeft > 0 && frames % 3 == 0)
            {
                game.Reconnect();
                reconnectsLeft--;
            }

            var frameEnd = clock.Elapsed + TimeSpan.FromSeconds(FrameSeconds);
            game.Host.StepBy((float)FrameSeconds);
            frames++;
            var now = game.LastTick;
            if (now is { } n && last is { } l && n > l)
            {
                ticks += n - l;
            }

            last = now;
            if (frameEnd - clock.Elapsed is { Ticks: > 0 } rest)
            {
                Thread.Sleep(rest);
            }
        }

        return (ticks, frames);
    }

    private static Sample Measure(SoakGame game, int minute, double ticksPerSecond, int frames)
    {
        var resident = Environment.WorkingSet / MiB;
        game.Scripts.lua!.DoString("collectgarbage('collect')");
        var lua = (game.Scripts.ScriptHeapBytes ?? 0) / MiB;
        var managed = GC.GetTotalMemory(forceFullCollection: true) / MiB;
        var sample = new Sample(minute, resident, managed, lua);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{minute,6}  {resident,12:0.0}  {managed,16:0.0}  {lua,12:0.00}  {ticksPerSecond,15:0}  {frames,6}"));
        return sample;
    }

    private static void Summarise(List<Sample> samples)
    {
        var settled = samples.Where(s => s.Minute >= WarmUpMinutes).ToList();
        if (settled.Count < 2)
        {
            Console.WriteLine($"Too short for a verdict: the figures after minute {WarmUpMinutes} are what count.");
            return;
        }

        Console.WriteLine($"from minute {WarmUpMinutes} to {settled[^1].Minute}:");
        Report("resident", settled, s => s.ResidentMiB);
        Report("managed live", settled, s => s.ManagedMiB);
        Report("Lua live", settled, s => s.LuaMiB);
    }

    private static void Report(string what, List<Sample> settled, Func<Sample, double> figure)
    {
        var values = settled.Select(figure).ToList();
        var first = values[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-12} {first:0.0} -> {values[^1]:0.0} MiB, range {values.Min():0.0}..{values.Max():0.0} (spread {values.Max() - values.Min():0.0} MiB), slope {Slope(settled, figure):0.00} MiB/min"));
    }

    /// <summary>The least-squares growth per minute.</summary>
    private static double Slope(List<Sample> samples, Func<Sample, double> figure)
    {
        var meanX = samples.Average(s => s.Minute);
        var meanY = samples.Average(figure);
        var covariance = samples.Sum(s => (s.Minute - meanX) * (figure(s) - meanY));
        var variance = samples.Sum(s => (s.Minute - meanX) * (s.Minute - meanX));
        return variance > 0 ? covariance / variance : 0;
    }

    private static bool TryParse(string[] options, out int minutes, out int rate, out int storm)
    {
        (minutes, rate, storm) = (60, 1000, 100);
        for (var i = 0; i < options.Length; i += 2)
        {
            if (i + 1 >= options.Length || !int.TryParse(options[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            {
                return false;
            }

            switch (options[i])
            {
                case "--minutes":
                    minutes = value;
                    break;
                case "--rate":
                    rate = value;
                    break;
                case "--storm":
                    storm = value;
                    break;
                default:
                    return false;
            }
        }

        return true;
    }

    private sealed record Sample(int Minute, double ResidentMiB, double ManagedMiB, double LuaMiB);
}
