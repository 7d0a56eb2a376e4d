/*
 * Checks how TimerManager ticks its entries by advancing the scene's host and counting the calls
 * that arrive. The constructor loads the game first, because the manager under test is looked up
 * through the global AppFacade. Entry registers a Counter component as a target, and each
 * TimerUpdate that does not throw raises its count, so a test compares counts before and after
 * moving time. The last test does the same with a Lua table as the receiver.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class TimerManagerTests : IDisposable
{
    private readonly ShellScene scene = new();

    public TimerManagerTests() => scene.LoadGame();

    public void Dispose() => scene.Dispose();

    private TimerManager Timers => AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;

    private (TimerInfo Info, Counter Counter) Entry(string name)
    {
        var counter = scene.World.CreateObject(name).AddComponent<Counter>();
        var info = new TimerInfo(name, counter);
        Timers.AddTimerEvent(info);
        return (info, counter);
    }

    [Fact]
    public void The_automatic_schedule_and_a_second_one_both_tick_until_StopTimer_ends_them()
    {
        var (info, counter) = Entry("ticked");
        // No StartTimer call comes before this: the schedule is already running and gives its
        // first tick in the first step.
        scene.Host.Step();
        Assert.Equal(1, counter.Ticks);

        // This adds a schedule beside the running one instead of replacing it, while Interval
        // reports the newer value. The total is 1 tick so far, 2 from the old schedule and 5 from
        // the new one, which makes 8.
        Timers.StartTimer(0.5f);
        scene.Host.StepSeconds(2);

        // The one-second schedule at 1 and 2 s, the half-second one at 0, 0.5, 1, 1.5 and 2 s.
        Assert.Equal(8, counter.Ticks);
        Assert.Equal(8, info.tick);
        Assert.Equal(0.5f, Timers.Interval);

        Timers.StopTimer();
        // Either schedule would tick again within three seconds, so an unchanged count shows that
        // StopTimer ended both.
        scene.Host.StepSeconds(3);
        Assert.Equal(8, counter.Ticks);
    }

    [Fact]
    public void A_stopped_entry_stays_stopped_and_a_removal_cleared_before_the_tick_keeps_ticking()
    {
        var (stopped, stoppedCounter) = Entry("stopped");
        var (kept, keptCounter) = Entry("kept");
        var (removed, removedCounter) = Entry("removed");
        // The second registration of the same entry must have no effect: kept ends with 2 ticks
        // from two passes, and Entries lists it once.
        Timers.AddTimerEvent(kept);
        scene.Host.Step();

        // Resuming does not undo a stop, so stopped stays at 1 tick but remains listed. Resuming
        // does cancel a removal that is still pending, so kept reaches 2. The entry left marked
        // for removal gets no further tick and is gone from Entries after the next pass.
        Timers.StopTimerEvent(stopped);
        Timers.ResumeTimerEvent(stopped);
        Timers.RemoveTimerEvent(kept);
        Timers.ResumeTimerEvent(kept);
        Timers.RemoveTimerEvent(removed);
        scene.Host.StepSeconds(1);

        Assert.Equal((1, 2, 1), (stoppedCounter.Ticks, keptCounter.Ticks, removedCounter.Ticks));
        Assert.Equal([stopped, kept], Timers.Entries);
    }

    [Fact]
    public void Targets_that_cannot_tick_are_skipped_and_a_failing_one_does_not_stop_the_others()
    {
        var plain = new TimerInfo("plain", scene.World.CreateObject("plain"));
        Timers.AddTimerEvent(plain);
        var failing = scene.World.CreateObject("failing").AddComponent<Counter>();
        failing.Fails = true;
        Timers.AddTimerEvent(new TimerInfo("failing", failing));
        // Registered after the failing target, so its tick shows that the exception did not end
        // the pass.
        var (_, counter) = Entry("after");

        scene.Host.Step();

        Assert.Equal(0, plain.tick);
        Assert.Equal(1, counter.Ticks);
    }

    [Fact]
    public void A_script_table_receives_the_ticks_of_an_entry_it_made_for_its_behaviour()
    {
        var machine = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        machine.Start();
        scene.World.CreateObject("Ticker").AddComponent<LuaBehaviour>();
        machine.DoString("""
            Ticker = { ticks = 0, TimerUpdate = function() Ticker.ticks = Ticker.ticks + 1 end }
            local timers = Engine.SceneObject.Find("GameManager"):GetComponent("TimerManager")
            info = Quenlit.TimerInfo.New("ticker", Engine.SceneObject.Find("Ticker"):GetComponent("LuaBehaviour"))
            timers:AddTimerEvent(info)
            timers:AddTimerEvent(info)
            function Ticks() return Ticker.ticks, info.tick end
            """);

        // This step gives the tick at 0 s and the next two seconds give those at 1 and 2 s, hence
        // 3. Adding info twice in the script does not double them.
        scene.Host.Step();
        scene.Host.StepSeconds(2);

        Assert.Equal([3L, 3L], machine.CallFunction("Ticks"));
    }

    private sealed class Counter : Component, ITimerBehaviour
    {
        public int Ticks { get; private set; }

        public bool Fails { get; set; }

        public void TimerUpdate()
        {
            // Throws before the increment, so a failing target never counts a tick.
            if (Fails)
            {
                throw new InvalidOperationException("this target breaks");
            }

            Ticks++;
        }
    }
}
