/*
 * Drives Lua tasks and frame events by hand, with no real time passing. The scheduler reads its
 * clock from the field now, which TickAt sets before each Tick. Scripts call mark to append to a
 * Lua list, and Steps returns that list as one string, so a test can see what ran and in which
 * order. Failures inside tasks go to the RecordingLog instead of reaching the host as exceptions.
 */
using Fernwhistle.Lua.Machine;
using Fernwhistle.Lua.Tasks;

namespace Fernwhistle.Lua.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly RecordingLog log = new();
    private readonly LuaMachine machine;
    private readonly LuaTaskScheduler scheduler;
    private double now;

    public TaskTests()
    {
        machine = new ScriptFiles().Start(log);
        // The lambda reads the field at each call, so assigning now is enough to move the
        // scheduler's time.
        scheduler = new LuaTaskScheduler(machine, () => now);
        scheduler.Install();
        machine.Module("Quenlit").Class<Operation>("Operation");
        machine.DoString("log = {} function mark(s) log[#log + 1] = s end function steps() return table.concat(log, ' ') end");
    }

    public void Dispose() => machine.Dispose();

    private string Steps() => (string)machine.CallFunction("steps")![0]!;

    /// <summary>Ticks at the given clock values and returns the log after each tick.</summary>
    private string[] TickAt(params double[] times) => times.Select(t =>
    {
        now = t;
        scheduler.Tick();
        return Steps();
    }).ToArray();

    [Fact]
    public void Task_runs_to_its_first_wait_at_once_and_seconds_count_from_the_wait()
    {
        now = 10;
        machine.DoString("StartTask(function(a) mark(a) WaitSeconds(2) mark('b') WaitSeconds(0.5) mark('c') end, 'a')");
        Assert.Equal("a", Steps());
        // The first wait began at 10 and ends at 12, so 11.99 is too early; the next is counted
        // from 12 and ends at 12.5.
        Assert.Equal(["a", "a", "a b", "a b", "a b c"], TickAt(11, 11.99, 12, 12.4, 12.5));
        Assert.Equal(0, scheduler.Count);
    }

    [Fact]
    public void WaitFrame_resumes_on_the_following_ticks()
    {
        machine.DoString("StartTask(function() mark(1) WaitFrame() mark(IsNull(nil) and 2) WaitFrame(2) mark(3) end)");
        // The clock stands still at 0, so ticks alone decide: one for the first wait, two more for
        // WaitFrame(2).
        Assert.Equal(["1 2", "1 2", "1 2 3"], TickAt(0, 0, 0));
    }

    [Fact]
    public void WaitUntilDone_waits_for_the_operation()
    {
        var operation = new Operation();
        machine.DoString("function start(op) StartTask(function() WaitUntilDone(op) mark('done') end) end");
        machine.CallFunction("start", operation);
        Assert.Equal(["", ""], TickAt(0, 1));
        operation.IsDone = true;
        Assert.Equal(["done"], TickAt(2));
    }

    [Fact]
    public void StopTask_and_failures_end_a_task_and_others_go_on()
    {
        // The first task is stopped before any tick, the second fails after its wait, and the
        // third fails at once because 5 is no operation. The fourth must still run, and no task
        // may stay in the scheduler.
        machine.DoString("""
            local t = StartTask(function() WaitFrame() mark('stopped task ran') end)
            StartTask(function() WaitFrame() error('任务失败') end)
            StartTask(function() WaitUntilDone(5) end)
            StartTask(function() WaitFrame() mark('ok') end)
            assert(StopTask(t))
            """);
        Assert.Equal(["ok"], TickAt(0));

        var errors = log.Errors;
        Assert.Contains(errors, e => e.StartsWith("Lua task failed: ", StringComparison.Ordinal) && e.Contains("任务失败") && e.Contains("stack traceback:"));
        Assert.Contains(errors, e => e.Contains("WaitUntilDone needs an asynchronous operation of the host"));
        Assert.Equal(0, scheduler.Count);
    }

    [Fact]
    public void Pump_sets_Time_and_fires_events_with_their_listeners()
    {
        using var pump = new LuaFramePump(machine);
        // once removes itself while its event is firing, so the second LateUpdate adds no mark.
        // The first fixed listener raises an error, and the one after it must still run.
        machine.DoString("""
            local obj = { name = 'panel' }
            function obj.tick(self) mark(self.name .. ':' .. Time.deltaTime) end
            UpdateBeat:Add(obj.tick, obj)
            local function once() mark('late') LateUpdateBeat:Remove(once) end
            LateUpdateBeat:Add(once)
            FixedUpdateBeat:Add(function() error('bad listener') end)
            FixedUpdateBeat:Add(function() mark('fixed:' .. Time.fixedDeltaTime) end)
            """);
        // The first argument becomes Time.deltaTime and the second Time.time.
        pump.Update(0.5, 3);
        pump.LateUpdate();
        pump.LateUpdate();
        pump.FixedUpdate(0.25);
        Assert.Equal("panel:0.5 late fixed:0.25", Steps());
        machine.DoString("assert(Time.time == 3 and Time.frameCount == 1)");
    }

    private sealed class Operation : ILuaAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
