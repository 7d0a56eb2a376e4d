using Fernwhistle.Desktop.Native;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// The frame loop's sleep between frames. With the window's event wait it ends early on any window
/// event (input, focus, a resize, the close button) and on <see cref="FrameDemand.Wake"/> from any
/// thread, so an idle screen may sleep long and still answers at once; without it, it is a plain sleep.
/// </summary>
internal sealed unsafe class WindowSleep : IDisposable
{
    private readonly RaylibGlfw? glfw;
    private readonly FrameDemand frames;
    private int sleeping;

    public WindowSleep(RaylibGlfw? glfw, FrameDemand frames)
    {
        this.glfw = glfw;
        this.frames = frames;
        if (glfw is not null)
        {
            frames.SetWaker(Wake);
        }
    }

    /// <summary>Whether a sleep ends as soon as input or work arrives; only then may an idle screen sleep past a frame.</summary>
    public bool WakesOnEvents => glfw is not null;

    /// <summary>Sleeps up to <paramref name="seconds"/>; on the main thread.</summary>
    public void Sleep(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        if (glfw is null)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }

        // Armed before the check, so a wake between the two posts the empty event the wait returns on.
        Interlocked.Exchange(ref sleeping, 1);
        if (!frames.TakeWake())
        {
            glfw.WaitEventsTimeout(seconds);
        }

        Volatile.Write(ref sleeping, 0);
    }

    /// <summary>Stops waking the window; before it closes, since an event posted to a closed window crashes.</summary>
    public void Dispose() => frames.SetWaker(null);

    // Only while the main thread sleeps: posting during frames would send the window system an event per server message.
    private void Wake()
    {
        if (Volatile.Read(ref sleeping) == 1)
        {
            glfw!.PostEmptyEvent();
        }
    }
}
