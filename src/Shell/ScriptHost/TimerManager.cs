using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Runs the scripts' timers; registered as "TimeManager".</summary>
public sealed class TimerManager : Manager
{
}
