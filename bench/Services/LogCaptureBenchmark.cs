using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Services.Logging;

namespace Fernwhistle.Bench.Services;

/// <summary>
/// Log capture's cost per message: the handler's own work (open the log file, append one entry,
/// close it, update the screen list), and a whole engine log call with capture listening (which adds
/// the caller's stack trace). The console echo is off, so only the capture and the log are timed.
/// </summary>
[MemoryDiagnoser]
public class LogCaptureBenchmark
{
    private const string StackTrace = "   at Game.Battle.Update()\n   at Fernwhistle.Engine.World.Step(Single deltaSeconds, Double now)";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fernwhistle-logbench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host = null!;
    private LogHandler handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Directory.CreateDirectory(folder);
        Application.SetPersistentDataPath(folder);
        AppConst.Apply(Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName), Path.Combine(folder, "none.json"), []));
        Log.EchoToConsole = false;
        handler = host.World.CreateObject("LogHandler").AddComponent<LogHandler>();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Shutdown();
        Log.EchoToConsole = true;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void HandleOneMessage() => handler.HandleLog("Battle round 12: the enemy takes 340 damage", StackTrace, LogType.Log);

    [Benchmark]
    public void LogOneMessageWithCapture() => Log.Message("Battle round 12: the enemy takes 340 damage");
}
