namespace Fernwhistle.Desktop.Window;

/// <summary>
/// Turns the window's focus and minimised state, read once per frame, into the app's pause and resume:
/// the app is paused while the window is minimised or, once it has had the focus, while it lacks it.
/// A window that never had the focus (a display without a window manager) is not paused for that.
/// </summary>
internal sealed class PauseTracker
{
    private bool hadFocus;

    public bool Paused { get; private set; }

    /// <summary>The new pause state when this frame's window state changes it; null when it stays.</summary>
    public bool? Observe(bool focused, bool minimised)
    {
        hadFocus |= focused;
        var paused = minimised || (hadFocus && !focused);
        if (paused == Paused)
        {
            return null;
        }

        Paused = paused;
        return paused;
    }
}
