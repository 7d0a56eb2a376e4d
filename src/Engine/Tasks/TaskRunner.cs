using System.Collections;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tasks;

/// <summary>Steps the frame-stepped tasks of one world: after the per-frame hooks, and at the end of the frame.</summary>
public sealed class TaskRunner
{
    /// <summary>
    /// Frames in a row a task may wait frame by frame (or on a condition) before it counts as polling for
    /// something that input or posted work brings, which wakes the window anyway, and stops keeping it awake.
    /// </summary>
    internal const int PollingFrames = 30;

    private readonly GameTime time;
    private readonly FrameDemand frames;
    private readonly List<FrameTask> tasks = [];
    /// <summary>
    /// Parallel to tasks: index i holds the frame in which tasks[i] was started, so both lists must
    /// grow and shrink together.
    /// </summary>
    private readonly List<int> startFrames = [];

    internal TaskRunner(GameTime time, FrameDemand frames)
    {
        this.time = time;
        this.frames = frames;
    }

    public int Count => tasks.Count;

    internal FrameTask Start(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a task on {owner.GetType().Name} of \"{owner.Name}\": the object is inactive or destroyed.");
        }

        var task = new FrameTask(owner, routine);
        if (Advance(task))
        {
            tasks.Add(task);
            startFrames.Add(time.FrameCount);
        }

        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var task in tasks)
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    /// <summary>Resumes every task whose wait is over, except end-of-frame waits.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame()
    {
        Run(endOfFrame: true);
        AskForFrames();
    }

    // Once a frame, at its very end, when every task has yielded what it waits for next.
    private void AskForFrames()
    {
        foreach (var task in tasks)
        {
            switch (task.Awaited)
            {
                case WaitForSeconds:
                    task.FramesPolled = 0;
                    frames.RequestFrameAt(task.ResumeAt);
                    break;
                case IAsyncOperation:
                    // A download or fetch finishes on another thread, which tells no one: it is checked each frame.
                    task.FramesPolled = 0;
                    frames.RequestNextFrame();
                    break;
                default:
                    if (++task.FramesPolled <= PollingFrames)
                    {
                        frames.RequestNextFrame();
                    }

                    break;
            }
        }
    }

    private void Run(bool endOfFrame)
    {
        // Tasks started by a running task land beyond this count and are not visited in this pass.
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (task.IsDone || (task.Awaited is WaitForEndOfFrame) != endOfFrame)
            {
                continue;
            }

            // A task started during this frame waits for the next one, unless it waits for this frame's end.
            if (!endOfFrame && startFrames[i] == time.FrameCount && task.Awaited is null)
            {
                continue;
            }

            if (IsReady(task))
            {
                Advance(task);
            }
        }

        if (endOfFrame)
        {
            // Going backwards keeps the indexes still to be visited valid after a removal.
            for (var i = tasks.Count - 1; i >= 0; i--)
            {
                if (tasks[i].IsDone)
                {
                    tasks.RemoveAt(i);
                    startFrames.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>
    /// An awaited value of a kind not named here counts as ready, so the task simply resumes in a
    /// later frame pass.
    /// </summary>
    private bool IsReady(FrameTask task) => task.Awaited switch
    {
        null => true,
        WaitForEndOfFrame => true,
        WaitForSeconds => time.Time >= task.ResumeAt - GameTime.DueTolerance,
        WaitUntil until => SafeCondition(task, until),
        IAsyncOperation operation => operation.IsDone,
        _ => true,
    };

    private static bool SafeCondition(FrameTask task, WaitUntil until)
    {
        try
        {
            return until.Condition();
        }
        catch (Exception e)
        {
            // A condition that throws ends its task; otherwise it would be asked again in the next
            // frame.
            task.Stop();
            Log.Exception(e, $"Wait condition of a task on \"{task.Owner.Name}\"");
            return false;
        }
    }

    private bool Advance(FrameTask task)
    {
        if (task.Owner.IsDestroyed)
        {
            task.Stop();
            return false;
        }

        try
        {
            return task.Step(time.Time);
        }
        catch (Exception e)
        {
            // Step has already stopped the task before rethrowing, so logging is enough here, and
            // false keeps Start from storing it.
            Log.Exception(e, $"Task of {task.Owner.GetType().Name} on \"{task.Owner.Name}\"");
            return false;
        }
    }
}
