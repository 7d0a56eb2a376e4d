namespace Fernwhistle.Shell.ScriptHost;

/// <summary>A receiver of the timer manager's ticks.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
