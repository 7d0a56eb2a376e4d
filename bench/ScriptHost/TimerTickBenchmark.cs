/*
 * Times the timer manager's Run over a fixed set of entries. Setup builds a headless host,
 * registers the manager and gives it one entry per target object; cleanup removes the manager
 * before shutting the host down.
 */
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Bench.ScriptHost;

/// <summary>One tick of the timer manager over 1,000 live entries. Goal: nothing allocated per tick.</summary>
[MemoryDiagnoser]
public class TimerTickBenchmark
{
    private const int EntryCount = 1_000;
    private HeadlessHost host = null!;
    private TimerManager timers = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.CreateObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        for (var i = 0; i < EntryCount; i++)
        {
            // Names run from Target0 to Target999, so each entry has its own name and target.
            var target = host.World.CreateObject("Target" + i).AddComponent<TickCounter>();
            timers.AddTimerEvent(new TimerInfo("Target" + i, target));
        }

        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Timer);
        AppFacade.Forget(AppFacade.Instance.Shell);
        host.Shutdown();
    }

    /// <summary>
    /// Calls the manager directly instead of stepping the host, which keeps the rest of a frame out
    /// of the figure.
    /// </summary>
    [Benchmark]
    public void OneTick() => timers.Run();

    /// <summary>
    /// The callback is a bare increment, so it adds little to the manager's own time.
    /// </summary>
    public sealed class TickCounter : Component, ITimerBehaviour
    {
        public long Ticks { get; private set; }

        public void TimerUpdate() => Ticks++;
    }
}
