using System.Collections;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Tasks;

/// <summary>
/// A routine stepped once per frame on the main thread. It yields what it waits for: null for the
/// next frame, <see cref="Wait"/> values, an <see cref="IAsyncOperation"/>, another routine, or another
/// task; it ends when the routine ends, when stopped, or when its component is destroyed.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> routines = new();

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        routines.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>What the task waits for now; null means the next frame.</summary>
    internal object? Awaited { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>Frames in a row the task has waited frame by frame or on a condition.</summary>
    internal int FramesPolled { get; set; }

    public void Stop()
    {
        IsDone = true;
        routines.Clear();
    }

    /// <summary>Runs the routine until it yields; false once it has ended.</summary>
    internal bool Step(double now)
    {
        while (routines.Count > 0 && !IsDone)
        {
            var top = routines.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }

            if (!moved)
            {
                routines.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                routines.Push(nested);
                continue;
            }

            Awaited = yielded;
            if (yielded is WaitForSeconds seconds)
            {
                ResumeAt = now + seconds.Seconds;
            }

            return true;
        }

        IsDone = true;
        return false;
    }
}
