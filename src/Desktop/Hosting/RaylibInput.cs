using Fernwhistle.Engine.Input;
using Raylib_cs;

namespace Fernwhistle.Desktop.Hosting;

/// <summary>Copies raylib's mouse, wheel, typed characters and keys of this frame into the engine's input state.</summary>
internal static class RaylibInput
{
    private static readonly (Key Engine, KeyboardKey[] Natives)[] Keys =
    [
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Delete, [KeyboardKey.Delete]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Home, [KeyboardKey.Home]),
        (Key.End, [KeyboardKey.End]),
        (Key.C, [KeyboardKey.C]),
        (Key.V, [KeyboardKey.V]),
        (Key.X, [KeyboardKey.X]),
        (Key.A, [KeyboardKey.A]),
        (Key.LeftControl, [KeyboardKey.LeftControl]),
        (Key.RightControl, [KeyboardKey.RightControl]),
    ];

    public static void Feed(InputState input)
    {
        input.BeginFrame();
        FeedPointer(input);
        input.AddScroll(Raylib.GetMouseWheelMoveV());
        FeedTyped(input);
        FeedKeys(input);
    }

    // The mouse stands in for one touch.
    private static void FeedPointer(InputState input)
    {
        var position = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A click shorter than a frame is down and up again before we look: report both edges.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down)
        {
            input.SetPointer(position, true);
        }

        input.SetPointer(position, down);
    }

    private static void FeedTyped(InputState input)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                input.AddTyped(char.ConvertFromUtf32(codepoint));
            }
        }
    }

    private static void FeedKeys(InputState input)
    {
        foreach (var (key, natives) in Keys)
        {
            var down = false;
            var repeated = false;
            foreach (var native in natives)
            {
                // A press and release within one frame still counts as a press.
                down |= Raylib.IsKeyDown(native) || Raylib.IsKeyPressed(native);
                repeated |= Raylib.IsKeyPressedRepeat(native);
            }

            // A held key's auto-repeat counts as a new press, so holding Backspace keeps deleting.
            if (repeated)
            {
                input.SetKey(key, false);
            }

            input.SetKey(key, down);
        }
    }
}
