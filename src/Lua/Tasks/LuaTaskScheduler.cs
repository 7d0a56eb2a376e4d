using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Tasks;

/// <summary>
/// Frame-stepped script tasks. <see cref="Install"/> gives scripts StartTask, StopTask, WaitSeconds,
/// WaitFrame and WaitUntilDone; the hosting component calls <see cref="Tick"/> once per frame.
/// A task runs at once up to its first wait; a wait made during a tick is checked from the next tick on.
/// </summary>
public sealed class LuaTaskScheduler
{
    private const int SecondsRequest = 1;
    private const int FramesRequest = 2;
    private const int OperationRequest = 3;

    private readonly LuaMachine machine;
    private readonly Func<double> clock;
    private readonly List<ScriptTask> tasks = [];
    private readonly List<ScriptTask> due = [];
    private int tokenRef;
    private long ticks;

    /// <param name="clock">Seconds of game time; the scheduler reads it when a wait starts and on every tick.</param>
    public LuaTaskScheduler(LuaMachine machine, Func<double> clock)
    {
        this.machine = machine;
        this.clock = clock;
    }

    public int Count => tasks.Count;

    /// <summary>Registers the task helpers in the machine's global table.</summary>
    public void Install()
    {
        var lua = machine.State;
        var top = lua.GetTop();
        lua.NewTable();
        tokenRef = lua.Ref(LuaRegistry.Index);
        if (LuaMachine.LoadText(lua, BuiltInScripts.Read("Fernwhistle/Tasks.lua")!, "@Fernwhistle/Tasks.lua") != LuaStatus.OK)
        {
            throw new LuaException("The task helpers failed to compile: " + LuaText.Read(lua, -1));
        }

        lua.RawGetInteger(LuaRegistry.Index, tokenRef);
        machine.PushHostFunction(new RawHostFunction("StartTask", StartTask));
        machine.PushHostFunction(new RawHostFunction("StopTask", StopTask));
        lua.Call(3, 0);
        lua.SetTop(top);
    }

    /// <summary>Resumes every task whose wait is over.</summary>
    public void Tick()
    {
        machine.ThrowIfUnusable();
        using var entry = new MachineEntry(machine);
        ticks++;
        var now = clock();
        due.Clear();
        foreach (var task in tasks)
        {
            var ready = task.Wait switch
            {
                TaskWait.Frames => ticks >= task.DueTick,
                TaskWait.Seconds => now >= task.DueTime,
                _ => task.Operation!.IsDone,
            };
            if (ready)
            {
                due.Add(task);
            }
        }

        foreach (var task in due)
        {
            // A task may close the machine; the tasks after it then never run.
            if (machine.IsDisposed)
            {
                break;
            }

            if (!task.IsFinished)
            {
                Resume(machine.State, task, 0);
            }
        }
    }

    /// <summary>Drops every task (the machine is shutting down or the scene reloads).</summary>
    public void StopAll()
    {
        foreach (var task in tasks.ToArray())
        {
            Finish(task);
        }
    }

    private int StartTask(LuaCall call)
    {
        var lua = call.State;
        if (lua.Type(1) != LuaType.Function)
        {
            throw new LuaArgumentException(1, $"function expected, got {lua.TypeName(lua.Type(1))}");
        }

        var count = call.ArgumentCount;
        var thread = lua.NewThread();
        lua.PushCopy(-1);
        var task = new ScriptTask(thread, lua.Ref(LuaRegistry.Index));
        for (var i = 1; i <= count; i++)
        {
            lua.PushCopy(i);
        }

        lua.XMove(thread, count);
        tasks.Add(task);
        Resume(lua, task, count - 1);
        return 1;
    }

    private int StopTask(LuaCall call)
    {
        var lua = call.State;
        if (lua.Type(1) != LuaType.Thread)
        {
            throw new LuaArgumentException(1, $"task expected, got {lua.TypeName(lua.Type(1))}");
        }

        var pointer = lua.ToPointer(1);
        var task = tasks.Find(t => t.Thread.Handle == pointer);
        if (task is not null)
        {
            Finish(task);
        }

        call.Push(task is not null);
        return 1;
    }

    private void Resume(LuaState from, ScriptTask task, int arguments)
    {
        var thread = task.Thread;
        while (true)
        {
            task.IsRunning = true;
            var status = thread.Resume(from, arguments, out var results);
            task.IsRunning = false;
            if (task.IsFinished)
            {
                Finish(task);
                return;
            }

            if (status == LuaStatus.OK)
            {
                Finish(task);
                return;
            }

            if (status != LuaStatus.Yield)
            {
                var message = LuaText.Read(thread, -1) ?? "(error object is not a string)";
                thread.Traceback(thread, message, 0);
                machine.Log.Error("Lua task failed: " + LuaText.Read(thread, -1));
                Finish(task);
                return;
            }

            var refusal = AcceptWait(thread, task, results);
            thread.Pop(results);
            if (refusal is null)
            {
                return;
            }

            // The helper raises the refusal at the script's call, inside the task.
            thread.PushBoolean(false);
            LuaText.Push(thread, refusal);
            arguments = 2;
        }
    }

    /// <summary>Reads the yielded request; returns why it cannot be accepted, or null.</summary>
    private string? AcceptWait(LuaState thread, ScriptTask task, int results)
    {
        task.Operation = null;
        task.Wait = TaskWait.Frames;
        task.DueTick = ticks + 1;
        if (results < 3 || !IsToken(thread, -results))
        {
            return null;
        }

        var kind = thread.ToInteger(-results + 1);
        var value = -results + 2;
        switch (kind)
        {
            case SecondsRequest when thread.Type(value) == LuaType.Number:
                task.Wait = TaskWait.Seconds;
                task.DueTime = clock() + thread.ToNumber(value);
                return null;
            case SecondsRequest:
                return $"WaitSeconds needs a number of seconds, got {thread.TypeName(thread.Type(value))}";
            case FramesRequest when thread.Type(value) == LuaType.Number && thread.ToNumber(value) >= 1:
                task.DueTick = ticks + (long)thread.ToNumber(value);
                return null;
            case FramesRequest:
                return "WaitFrame needs a number of frames of at least 1";
            case OperationRequest when machine.Objects.TryGet(thread, value, out var obj) && obj is ILuaAsyncOperation operation:
                task.Wait = TaskWait.Operation;
                task.Operation = operation;
                return null;
            default:
                return "WaitUntilDone needs an asynchronous operation of the host";
        }
    }

    private bool IsToken(LuaState thread, int index)
    {
        thread.RawGetInteger(LuaRegistry.Index, tokenRef);
        var same = thread.RawEqual(index - 1, -1);
        thread.Pop(1);
        return same;
    }

    private void Finish(ScriptTask task)
    {
        task.IsFinished = true;
        if (task.IsRunning)
        {
            // Still on the C stack of its resume: released when that resume returns.
            return;
        }

        if (tasks.Remove(task) && !machine.IsDisposed)
        {
            machine.State.Unref(LuaRegistry.Index, task.ThreadRef);
        }
    }
}
