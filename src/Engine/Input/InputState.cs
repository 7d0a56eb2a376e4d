using System.Numerics;

namespace Fernwhistle.Engine.Input;

/// <summary>
/// The pointer, wheel and keyboard as one frame sees them. The host feeds it before the frame's
/// hooks run (mouse as touch: one pointer), every press, release, key, character and wheel step
/// that arrived since the last frame, in order: <see cref="Events"/> keeps that order, so two taps
/// within one frame are two taps. The per-frame summaries are cleared when the next frame begins.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> keysDown = [];
    private readonly List<Key> keysPressed = [];
    private readonly List<InputEvent> events = [];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer (left button, or a touch) is held down.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer went down at least once this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The pointer went up at least once this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Keys pressed this frame, in order; a key pressed twice is listed twice.</summary>
    public IReadOnlyList<Key> KeysPressedThisFrame => keysPressed;

    /// <summary>Everything that happened this frame, in the order it happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>
    /// Takes one press of <paramref name="key"/> out of this frame's presses, for a receiver that
    /// owns the key: the rest of the frame no longer sees it pressed. False when it was not pressed.
    /// </summary>
    public bool TakeKeyPress(Key key) => keysPressed.Remove(key);

    /// <summary>Clears the per-frame facts; the host calls this before feeding a new frame.</summary>
    public void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = Vector2.Zero;
        keysPressed.Clear();
        events.Clear();
    }

    /// <summary>The pointer is at <paramref name="position"/>, held or not; a change of either is recorded as an event.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        var moved = position != PointerPosition;
        PointerPosition = position;
        if (down && !PointerDown)
        {
            PointerPressedThisFrame = true;
            events.Add(new InputEvent(InputEventKind.PointerDown, position));
        }
        else if (!down && PointerDown)
        {
            PointerReleasedThisFrame = true;
            events.Add(new InputEvent(InputEventKind.PointerUp, position));
        }
        else if (down && moved)
        {
            events.Add(new InputEvent(InputEventKind.PointerMove, position));
        }

        PointerDown = down;
    }

    public void AddScroll(Vector2 delta)
    {
        if (delta == Vector2.Zero)
        {
            return;
        }

        ScrollDelta += delta;
        events.Add(new InputEvent(InputEventKind.Scroll, PointerPosition, Scroll: delta));
    }

    public void AddTyped(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            events.Add(new InputEvent(InputEventKind.Text, PointerPosition, Text: text));
        }
    }

    public void SetKey(Key key, bool down)
    {
        if (!down)
        {
            keysDown.Remove(key);
            return;
        }

        if (keysDown.Add(key))
        {
            keysPressed.Add(key);
            events.Add(new InputEvent(InputEventKind.KeyPress, PointerPosition, Key: key));
        }
    }
}
