using System.Numerics;
using System.Runtime.InteropServices;
using Fernwhistle.Desktop.Native;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Logging;
using Raylib_cs;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// Every mouse button, cursor, wheel, character and key event of the window, queued as the window
/// system delivers it and handed to the engine in that order at the next frame. raylib only keeps
/// the state of the buttons at each frame, so a tap (press and release between two frames) or two
/// clicks in one frame would be lost; its own callbacks are chained, so raylib's state stays as it was.
/// The callbacks run on the main thread, inside raylib's event polling.
/// </summary>
internal sealed unsafe class GlfwInputQueue : IInputSource
{
    private const int Release = 0;
    private const int Press = 1;
    private const int Repeat = 2;
    private const int LeftButton = 0;

    // GLFW calls plain C functions, so the queue they fill is the process's one window's.
    private static GlfwInputQueue? installed;

    private readonly List<Raw> pending = [];
    private nint previousButton;
    private nint previousCursor;
    private nint previousScroll;
    private nint previousChar;
    private nint previousKey;
    private Vector2 cursor;

    private GlfwInputQueue(Vector2 cursor) => this.cursor = cursor;

    private enum RawKind
    {
        Button,
        Cursor,
        Scroll,
        Char,
        Key,
    }

    /// <summary>Chains the queue's callbacks in front of raylib's on the open window.</summary>
    public static GlfwInputQueue Install(RaylibGlfw glfw)
    {
        var window = (nint)Raylib.GetWindowHandle();
        var queue = new GlfwInputQueue(Raylib.GetMousePosition());
        installed = queue;
        queue.previousButton = glfw.SetMouseButtonCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        queue.previousCursor = glfw.SetCursorPosCallback(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
        queue.previousScroll = glfw.SetScrollCallback(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
        queue.previousChar = glfw.SetCharCallback(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        queue.previousKey = glfw.SetKeyCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        return queue;
    }

    public void Feed(InputState input)
    {
        input.BeginFrame();
        foreach (var e in pending)
        {
            switch (e.Kind)
            {
                case RawKind.Button:
                    input.SetPointer(e.Position, e.Action != Release);
                    break;
                case RawKind.Cursor:
                    input.SetPointer(e.Position, input.PointerDown);
                    break;
                case RawKind.Scroll:
                    input.AddScroll(e.Position);
                    break;
                case RawKind.Char when InputKeys.IsScalarValue(e.Code):
                    input.AddTyped(char.ConvertFromUtf32(e.Code));
                    break;
                case RawKind.Key when InputKeys.FromNative(e.Code) is var key and not Key.None:
                    // A held key's auto-repeat counts as a new press, so holding Backspace keeps deleting.
                    if (e.Action == Repeat)
                    {
                        input.SetKey(key, false);
                    }

                    input.SetKey(key, e.Action != Release);

                    break;
            }
        }

        pending.Clear();
    }

    // No managed exception may unwind into the native event loop, hence the catch in each callback.
    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (installed is not { } queue)
            {
                return;
            }

            if (queue.previousButton != 0)
            {
                ((delegate* unmanaged<nint, int, int, int, void>)queue.previousButton)(window, button, action, mods);
            }

            if (button == LeftButton && action is Press or Release)
            {
                queue.pending.Add(new Raw(RawKind.Button, queue.cursor, action, 0));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Mouse button event");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        try
        {
            if (installed is not { } queue)
            {
                return;
            }

            if (queue.previousCursor != 0)
            {
                ((delegate* unmanaged<nint, double, double, void>)queue.previousCursor)(window, x, y);
            }

            queue.cursor = new Vector2((float)x, (float)y);
            queue.pending.Add(new Raw(RawKind.Cursor, queue.cursor, 0, 0));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Cursor event");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        try
        {
            if (installed is not { } queue)
            {
                return;
            }

            if (queue.previousScroll != 0)
            {
                ((delegate* unmanaged<nint, double, double, void>)queue.previousScroll)(window, x, y);
            }

            queue.pending.Add(new Raw(RawKind.Scroll, new Vector2((float)x, (float)y), 0, 0));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Wheel event");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        try
        {
            if (installed is not { } queue)
            {
                return;
            }

            if (queue.previousChar != 0)
            {
                ((delegate* unmanaged<nint, uint, void>)queue.previousChar)(window, codepoint);
            }

            queue.pending.Add(new Raw(RawKind.Char, default, 0, (int)Math.Min(codepoint, int.MaxValue)));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Character event");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (installed is not { } queue)
            {
                return;
            }

            if (queue.previousKey != 0)
            {
                ((delegate* unmanaged<nint, int, int, int, int, void>)queue.previousKey)(window, key, scancode, action, mods);
            }

            queue.pending.Add(new Raw(RawKind.Key, default, action, key));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Key event");
        }
    }

    private readonly record struct Raw(RawKind Kind, Vector2 Position, int Action, int Code);
}
