using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>One entry of the timer manager: its target gets a call per tick while the entry is neither stopped nor deleted.</summary>
public sealed class TimerInfo(string className, EngineObject target)
{
    /// <summary>Ticks delivered to the target.</summary>
    public long tick;

    /// <summary>Paused for good: <see cref="TimerManager.ResumeTimerEvent"/> does not clear it.</summary>
    public bool stop;

    /// <summary>Marked for removal at the end of the next tick.</summary>
    public bool delete;

    /// <summary>The receiver of the ticks; one that is not an <see cref="ITimerBehaviour"/> gets none.</summary>
    public EngineObject target = target;

    /// <summary>A label given at construction.</summary>
    public string className = className;
}
