using System.Numerics;
using System.Text;

namespace Fernwhistle.Engine.Input;

/// <summary>
/// The pointer, wheel and keyboard as one frame sees them. The host feeds it before the frame's
/// hooks run (mouse as touch: one pointer); everything "this frame" is cleared when the next frame begins.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> keysDown = [];
    private readonly List<Key> keysPressed = [];
    private readonly StringBuilder typed = new();

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer (left button, or a touch) is held down.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    public IReadOnlyList<Key> KeysPressedThisFrame => keysPressed;

    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Clears the per-frame facts; the host calls this before feeding a new frame.</summary>
    public void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = Vector2.Zero;
        typed.Clear();
        keysPressed.Clear();
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown)
        {
            PointerPressedThisFrame = true;
        }
        else if (!down && PointerDown)
        {
            PointerReleasedThisFrame = true;
        }

        PointerDown = down;
    }

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    public void AddTyped(string text) => typed.Append(text);

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (keysDown.Add(key))
            {
                keysPressed.Add(key);
            }
        }
        else
        {
            keysDown.Remove(key);
        }
    }
}
