using Fernwhistle.Engine.Input;
using Raylib_cs;

namespace Fernwhistle.Desktop.Window;

/// <summary>The keyboard keys the engine knows, with the window library's key codes for each (its codes are GLFW's).</summary>
internal static class InputKeys
{
    public static readonly (Key Engine, KeyboardKey[] Natives)[] Table =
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
        (Key.F3, [KeyboardKey.F3]),
        (Key.F5, [KeyboardKey.F5]),
    ];

    private static readonly Dictionary<int, Key> ByNativeCode =
        Table.SelectMany(entry => entry.Natives.Select(native => (Code: (int)native, entry.Engine))).ToDictionary(e => e.Code, e => e.Engine);

    /// <summary>The engine's key for a native key code, or <see cref="Key.None"/> for a key the engine ignores.</summary>
    public static Key FromNative(int code) => ByNativeCode.GetValueOrDefault(code, Key.None);

    /// <summary>Only characters Unicode can encode reach the text fields.</summary>
    public static bool IsScalarValue(long codepoint) => codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF);
}
