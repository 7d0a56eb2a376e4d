using System.Diagnostics;
using System.Globalization;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services.Logging;

namespace Fernwhistle.Bench.Services;

/// <summary>
/// Frame times of the game's pace (30 frames a second, a budget of 33.3 ms) while a script logs
/// 1,000 messages a second through Quenlit.Util.Log and log capture writes each to the log file,
/// against the same frames with a silent script. 30 seconds of game time; the work of each frame is
/// timed (headless, so no drawing). Run: dotnet run -c Release --project bench -- log-frames
/// </summary>
internal static class LogFrameFigures
{
    private const int FramesPerSecond = 30;
    private const int Seconds = 30;
    private const int MessagesPerSecond = 1_000;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fernwhistle-logframes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Console.WriteLine($"{FramesPerSecond} frames a second for {Seconds} s of game time; frame budget {1000.0 / FramesPerSecond:0.0} ms");
            Report("silent script", Measure(folder, 0));
            Report($"script logging {MessagesPerSecond:N0} messages a second", Measure(folder, MessagesPerSecond));
            Console.WriteLine($"log file: {new FileInfo(Path.Combine(folder, "log")).Length / 1024.0 / 1024.0:0.0} MiB, {File.ReadLines(Path.Combine(folder, "log")).Count(l => l.StartsWith("battle log line", StringComparison.Ordinal)):N0} messages");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double[] Measure(string folder, int messagesPerSecond)
    {
        var host = new HeadlessHost(1f / FramesPerSecond);
        Application.SetPersistentDataPath(folder);
        AppConst.Apply(Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName), Path.Combine(folder, "none.json"), []));
        Log.EchoToConsole = false;
        host.World.CreateObject("LogHandler").AddComponent<LogHandler>();
        host.World.CreateObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        lua.Start();
        // Each frame is 1/30 s of game time: the script owes 1,000 / 30 messages a frame and logs the whole ones.
        lua.DoString(string.Create(CultureInfo.InvariantCulture, $$"""
            local owed, n = 0, 0
            Logger = { Update = function()
                owed = owed + {{messagesPerSecond}} / {{FramesPerSecond}}
                while owed >= 1 do
                    n = n + 1
                    Quenlit.Util.Log("battle log line " .. n .. ": the enemy takes " .. (n % 997) .. " damage")
                    owed = owed - 1
                end
            end }
            """));
        host.World.CreateObject("Logger").AddComponent<LuaBehaviour>();
        host.Step(FramesPerSecond);

        var times = new double[FramesPerSecond * Seconds];
        var clock = new Stopwatch();
        for (var i = 0; i < times.Length; i++)
        {
            clock.Restart();
            host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        AppFacade.Forget(AppFacade.Instance.Shell);
        host.Shutdown();
        Log.EchoToConsole = true;
        return times;
    }

    private static void Report(string what, double[] times)
    {
        var sorted = times.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: frame time p50 {At(0.50):0.000} ms, p99 {At(0.99):0.000} ms, max {sorted[^1]:0.000} ms over {times.Length} frames"));
    }
}
