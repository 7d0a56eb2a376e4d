using Fernwhistle.Engine.Input;
using Raylib_cs;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// raylib's input as it stands at each frame: the fallback where the window's own event callbacks
/// cannot be reached. raylib keeps typed characters in a queue, but the mouse and keys only as their
/// state at the frame, so a press and release within one frame are not seen here.
/// </summary>
internal sealed class SampledInput : IInputSource
{
    public void Feed(InputState input)
    {
        input.BeginFrame();
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(Raylib.GetMouseWheelMoveV());
        FeedTyped(input);
        FeedKeys(input);
    }

    private static void FeedTyped(InputState input)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (InputKeys.IsScalarValue(codepoint))
            {
                input.AddTyped(char.ConvertFromUtf32(codepoint));
            }
        }
    }

    private static void FeedKeys(InputState input)
    {
        foreach (var (key, natives) in InputKeys.Table)
        {
            var down = false;
            var repeated = false;
            foreach (var native in natives)
            {
                down |= Raylib.IsKeyDown(native);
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
