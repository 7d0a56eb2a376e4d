using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Runs a repeating tick over a list of timer entries; registered as "TimeManager". It starts ticking once a
/// second when it starts; every <see cref="StartTimer"/> adds a schedule beside the earlier ones, and
/// <see cref="StopTimer"/> ends them all.
/// </summary>
public sealed class TimerManager : Manager
{
    private readonly List<TimerInfo> objects = [];
    private readonly Action run;
    private float interval;

    public TimerManager()
    {
        // One delegate for every schedule, so neither scheduling nor a tick allocates.
        run = Run;
    }

    /// <summary>Seconds between ticks of the latest schedule.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The entries in tick order.</summary>
    public IReadOnlyList<TimerInfo> Entries => objects;

    /// <summary>Ticks now and then every <paramref name="value"/> seconds (0: every frame), beside the schedules already running.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(run, 0f, value);
    }

    /// <summary>Ends every schedule of the tick.</summary>
    public void StopTimer() => CancelInvoke();

    /// <summary>Appends the entry unless the list already holds it.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    /// <summary>Marks a listed entry for removal at the end of the next tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = true;
        }
    }

    /// <summary>Stops a listed entry for good.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.stop = true;
        }
    }

    /// <summary>Clears a listed entry's removal mark; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
        {
            info.delete = false;
        }
    }

    protected override void OnStart() => StartTimer(AppConst.TimerInterval);

    /// <summary>One tick: each live entry's target gets its call, then entries marked for removal leave.</summary>
    internal void Run()
    {
        if (objects.Count == 0)
        {
            return;
        }

        // Entries added by a target during the tick get their first call in the next one.
        var count = objects.Count;
        for (var i = 0; i < count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop || info.target is not ITimerBehaviour target || info.target.IsDestroyed)
            {
                continue;
            }

            try
            {
                target.TimerUpdate();
            }
            catch (Exception e)
            {
                // One failing target must not keep the others from their tick.
                Log.Exception(e, $"TimerUpdate of \"{info.className}\"");
            }

            info.tick++;
        }

        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }
}
