namespace Fernwhistle.Engine.Running;

/// <summary>
/// When the world needs its next frame. A window whose picture did not change may sleep instead of
/// running frames at the game's rate; what still needs frames says so here during a frame: a poller
/// or mover asks for the next frame, a timer for a frame at the game time it is due. Work from other
/// threads (posted work, server messages, downloads) calls <see cref="Wake"/>, which cuts a sleep short.
/// </summary>
public sealed class FrameDemand
{
    private Action? waker;
    private int wakePending;

    /// <summary>Whether something asked, in the frame just run, for the next one at the game's rate.</summary>
    public bool NextFrameNeeded { get; private set; }

    /// <summary>The earliest game time a frame was asked for in the frame just run; infinity with none.</summary>
    public double FrameWantedAt { get; private set; } = double.PositiveInfinity;

    /// <summary>Something changes or is checked every frame (a coroutine's frame wait, a tween, a glide).</summary>
    public void RequestNextFrame() => NextFrameNeeded = true;

    /// <summary>Something is due at <paramref name="gameTime"/> (a delayed call, a blink, a timer's tick).</summary>
    public void RequestFrameAt(double gameTime)
    {
        if (gameTime < FrameWantedAt)
        {
            FrameWantedAt = gameTime;
        }
    }

    /// <summary>From any thread: work for the main thread arrived, so a sleeping host runs a frame at once.</summary>
    public void Wake()
    {
        // A full fence between the flag and the read of the waker: see TakeWake.
        Interlocked.Exchange(ref wakePending, 1);
        Volatile.Read(ref waker)?.Invoke();
    }

    /// <summary>What the host does on <see cref="Wake"/> to end its sleep; called on the waking thread.</summary>
    public void SetWaker(Action? wake) => Volatile.Write(ref waker, wake);

    /// <summary>
    /// Whether <see cref="Wake"/> was called since the last take; clears it. A host checks this after it
    /// has armed its waker and before it sleeps, so a wake in between is never lost.
    /// </summary>
    public bool TakeWake() => Interlocked.Exchange(ref wakePending, 0) == 1;

    internal void BeginFrame()
    {
        NextFrameNeeded = false;
        FrameWantedAt = double.PositiveInfinity;
    }
}
