/*
 * Checks when a world says it needs another frame, and when it can wait until a set time or until
 * it is woken. The constructor builds an owner for tasks and delayed calls and steps one frame of
 * 0.1 s, so each test starts at time 0.1.
 */
using System.Collections;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Tests.Running;

/// <summary>What asks a sleeping window for frames: nothing missed means an idle screen may sleep safely.</summary>
public sealed class FrameDemandTests
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);
    private readonly Component owner;

    public FrameDemandTests()
    {
        owner = host.World.CreateObject("owner").AddComponent<Quiet>();
        host.Step();
    }

    private Engine.Running.FrameDemand Frames => host.World.Frames;

    [Fact]
    public void A_world_with_nothing_waiting_asks_for_no_frame()
    {
        host.Step(3);

        Assert.False(Frames.NextFrameNeeded);
        Assert.Equal(double.PositiveInfinity, Frames.FrameWantedAt);
    }

    [Fact]
    public void Delayed_calls_and_timed_waits_ask_for_a_frame_when_due_and_no_sooner()
    {
        owner.Invoke(() => { }, 2f);
        owner.StartTask(WaitSeconds(0.5));
        host.Step();

        Assert.False(Frames.NextFrameNeeded);
        // The wait of 0.5 s began at 0.1 and is due at 0.6. One frame later it is 0.2, which
        // leaves 0.4. The earlier of the two waits decides.
        Assert.Equal(host.World.Time.Time + 0.4, Frames.FrameWantedAt, 3);

        host.StepSeconds(0.5);
        // The short wait is over, so the delayed call is next: 0.1 + 2 = 2.1.
        Assert.Equal(2.1, Frames.FrameWantedAt, 3);
    }

    [Fact]
    public void A_task_waiting_frame_by_frame_keeps_frames_coming_until_it_counts_as_polling()
    {
        var polled = 0;
        owner.StartTask(PollForever(() => polled++));
        host.Step();

        Assert.True(Frames.NextFrameNeeded);
        // A task that yields null counts as polling after this many frames and no longer keeps the
        // host awake.
        host.Step(TaskRunner.PollingFrames);
        Assert.False(Frames.NextFrameNeeded);

        // It still runs in every frame there is: what it waits for comes with input or posted work.
        var before = polled;
        host.Step(2);
        Assert.Equal(before + 2, polled);
    }

    [Fact]
    public void A_task_waiting_for_an_operation_keeps_frames_coming_until_it_is_done()
    {
        var operation = new Operation();
        owner.StartTask(WaitFor(operation));
        // Goes past the polling limit on purpose: a task waiting for an operation still asks for
        // frames where one yielding null would have stopped.
        host.Step(TaskRunner.PollingFrames + 5);
        Assert.True(Frames.NextFrameNeeded);

        operation.IsDone = true;
        host.Step(2);
        Assert.False(Frames.NextFrameNeeded);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_the_host_and_is_taken_once()
    {
        var woken = 0;
        Frames.SetWaker(() => Interlocked.Increment(ref woken));
        var poster = new Thread(() => host.World.Dispatcher.Post(() => { }));
        poster.Start();
        Assert.True(poster.Join(TimeSpan.FromSeconds(10)));

        // No frame is stepped in this test, so the wake can only come from the post itself.
        Assert.Equal(1, woken);
        // Taking the wake also clears it, so the second call finds none.
        Assert.True(Frames.TakeWake());
        Assert.False(Frames.TakeWake());
    }

    private static IEnumerator WaitSeconds(double seconds)
    {
        yield return Wait.Seconds(seconds);
    }

    private static IEnumerator PollForever(Action poll)
    {
        while (true)
        {
            poll();
            yield return null;
        }
    }

    private static IEnumerator WaitFor(IAsyncOperation operation)
    {
        yield return operation;
    }

    /// <summary>
    /// Has no hooks of its own, so the demand for frames comes from the tasks and calls a test
    /// gives it.
    /// </summary>
    private sealed class Quiet : Component;

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
