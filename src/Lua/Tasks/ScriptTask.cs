/*
 * Holds a task's coroutine and its current wait, which LuaTaskScheduler sets on a yield and tests
 * in Tick.
 */
namespace Fernwhistle.Lua.Tasks;

/// <summary>One running coroutine of the scheduler and what it waits for.</summary>
internal sealed class ScriptTask
{
    public ScriptTask(LuaState thread, int threadRef)
    {
        Thread = thread;
        ThreadRef = threadRef;
    }

    public LuaState Thread { get; }

    public int ThreadRef { get; }

    public TaskWait Wait { get; set; }

    public double DueTime { get; set; }

    public long DueTick { get; set; }

    public ILuaAsyncOperation? Operation { get; set; }

    public bool IsRunning { get; set; }

    /// <summary>
    /// When set while IsRunning is true, the scheduler releases ThreadRef only after the resume
    /// returns.
    /// </summary>
    public bool IsFinished { get; set; }
}

internal enum TaskWait
{
    Frames,
    Seconds,
    Operation,
}
