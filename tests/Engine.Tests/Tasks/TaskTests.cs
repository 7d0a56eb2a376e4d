/*
 * Checks when frame tasks resume after each kind of wait, and that a task ends with the component
 * that started it. A host with 0.1 second frames drives them, and one idle component, made in the
 * constructor, owns the tasks of both tests. The wait cases measure frames relative to the one the
 * task started in, while the other test compares a log of steps.
 */
using System.Collections;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Tests.Tasks;

public sealed class TaskTests
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);
    private readonly Engine.Objects.Component owner;
    private readonly List<string> steps = [];

    public TaskTests()
    {
        owner = host.World.CreateObject("runner").AddComponent<Idle>();
    }

    public static TheoryData<string, int> WaitCases => new()
    {
        // What the task waits for; how many frames after the one it started in it resumes.
        { "next frame", 1 },
        { "0.35 seconds", 4 },
        { "until the fourth frame", 3 },
        { "end of frame", 0 },
        { "operation done in frame 2", 2 },
        { "nested routine of two frames", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_kind_of_wait_resumes_in_the_right_frame(string wait, int expectedFrame)
    {
        var operation = new Operation();
        var resumedInFrame = -1;
        var startFrame = 0;

        IEnumerator Routine()
        {
            // The strings are the keys of WaitCases. A label without an arm of its own falls
            // through to the nested routine, so a new case needs a new arm.
            yield return wait switch
            {
                "next frame" => Wait.NextFrame,
                "0.35 seconds" => Wait.Seconds(0.35),
                "until the fourth frame" => Wait.Until(() => host.World.Time.FrameCount - startFrame >= 3),
                "end of frame" => Wait.EndOfFrame,
                "operation done in frame 2" => operation,
                _ => Nested(),
            };
            resumedInFrame = host.World.Time.FrameCount - startFrame;
        }

        // Started from posted work, so inside a frame as game code would.
        host.World.Dispatcher.Post(() =>
        {
            // Has to be set before the task starts, because the Until condition and the result
            // both subtract it.
            startFrame = host.World.Time.FrameCount;
            owner.StartTask(Routine());
        });
        // Stops at the first resume. A wait that does not end within eight frames leaves -1, which
        // matches no expected value.
        for (var frame = 1; frame <= 8 && resumedInFrame < 0; frame++)
        {
            // The task starts in pass 1, so an operation done from pass 3 on is done two frames
            // after the start.
            operation.IsDone = frame >= 3;
            host.Step();
        }

        Assert.Equal(expectedFrame, resumedInFrame);
    }

    [Fact]
    public void A_task_waits_for_another_task_and_ends_with_its_component()
    {
        IEnumerator Inner()
        {
            steps.Add("inner 1");
            yield return null;
            steps.Add("inner 2");
        }

        IEnumerator Outer(FrameTask inner)
        {
            yield return inner;
            steps.Add("outer after inner");
            while (true)
            {
                yield return null;
                steps.Add("outer tick");
            }
        }

        var innerTask = owner.StartTask(Inner());
        var outerTask = owner.StartTask(Outer(innerTask));
        host.Step(2);
        host.World.Destroy(owner);
        host.Step(3);

        // Outer loops forever, so a single "outer tick" despite three more steps shows that
        // destroying the owner stopped it.
        Assert.Equal(["inner 1", "inner 2", "outer after inner", "outer tick"], steps);
        Assert.True(outerTask.IsDone);
        Assert.Equal(0, host.World.Tasks.Count);
    }

    private static IEnumerator Nested()
    {
        yield return null;
        yield return null;
    }

    private sealed class Idle : Engine.Objects.Component;

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
