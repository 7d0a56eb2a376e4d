using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Fernwhistle.TestSupport.Programs;

/// <summary>
/// A person's input to the program's window through its X server, the way a mouse's clicks and a
/// keyboard's keys arrive: xdotool for the pointer and keys, xclip for the clipboard, an X client
/// message for the window manager's close. Everything goes to <see cref="Display"/>.
/// </summary>
public static partial class XInput
{
    /// <summary>The program's window title, which the input looks its window up by.</summary>
    public const string WindowName = "^Fernwhistle$";

    // The display of the run the calling test started last; the input helpers send to it.
    private static readonly AsyncLocal<string?> CurrentDisplay = new();

    /// <summary>
    /// The X display of the program the calling test started last (each run has a server of its
    /// own); the input helpers and any other X client of the test go there.
    /// </summary>
    public static string Display => CurrentDisplay.Value ?? throw new InvalidOperationException("No program was started yet, so there is no display to send to.");

    /// <summary>Makes <paramref name="display"/> the one the calling test's later input goes to.</summary>
    public static void UseDisplay(string display) => CurrentDisplay.Value = display;

    /// <summary>A press and a release a human's tenth of a second apart, at a point of the game window.</summary>
    public static Task Click(Vector2 point, CancellationToken cancel) => Click(point, tap: false, cancel);

    /// <summary>Presses and releases at a point of the game window with no pause between, as a touchpad's tap does.</summary>
    public static Task Tap(Vector2 point, CancellationToken cancel) => Click(point, tap: true, cancel);

    /// <summary>A press and a release a human's tenth of a second apart, or none with <paramref name="tap"/>, at a point of the game window.</summary>
    public static async Task Click(Vector2 point, bool tap, CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", WindowName)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is null)
        {
            return;
        }

        await Xdotool(cancel, "mousemove", "--window", window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture));
        if (tap)
        {
            await Xdotool(cancel, "click", "1");
            return;
        }

        // The hold a finger or a mouse button takes; xdotool's own delay keeps the pair in one call.
        await Xdotool(cancel, "mousedown", "1", "sleep", "0.12", "mouseup", "1");
    }

    /// <summary><paramref name="count"/> taps at a point of the game window in one burst, with no pause at all: many fall within one frame.</summary>
    public static async Task TapBurst(Vector2 point, int count, CancellationToken cancel)
    {
        await Tap(point, cancel);
        await Xdotool(cancel, "click", "--repeat", (count - 1).ToString(CultureInfo.InvariantCulture), "--delay", "0", "1");
    }

    /// <summary>Types <paramref name="text"/> on the keyboard into the window that has the focus.</summary>
    public static Task Type(string text, CancellationToken cancel) => Xdotool(cancel, "type", "--delay", "60", text);

    /// <summary>Types <paramref name="text"/> into the focused window a key every 12 ms, so several keys fall within one frame.</summary>
    public static Task TypeQuickly(string text, CancellationToken cancel) => Xdotool(cancel, "type", "--delay", "12", text);

    /// <summary>Presses and releases one key by its X name ("BackSpace").</summary>
    public static async Task PressKey(string key, CancellationToken limit) => await Xdotool(limit, "key", key);

    /// <summary>Gives the keyboard focus to the first window whose name matches <paramref name="namePattern"/>, as a click on it would.</summary>
    public static async Task Focus(string namePattern, CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", namePattern)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException($"No window is named like \"{namePattern}\".");
        await Xdotool(cancel, "windowfocus", "--sync", window);
    }

    /// <summary>The text of the X clipboard selection, as another program pasting would get it.</summary>
    public static async Task<string> ClipboardText(CancellationToken limit) => await Run("xclip", limit, "-selection", "clipboard", "-o");

    /// <summary>
    /// Asks the game window to close as a window manager's close button does: the X client message
    /// WM_DELETE_WINDOW of the WM_PROTOCOLS, sent to the window itself.
    /// </summary>
    public static async Task AskToClose(CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", WindowName)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException("No game window to close.");
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display could not be opened.");
        }

        try
        {
            // An XClientMessageEvent in the 192 bytes of an XEvent, laid out for 64-bit Linux.
            var message = new byte[192];
            BitConverter.TryWriteBytes(message.AsSpan(0), 33);
            BitConverter.TryWriteBytes(message.AsSpan(16), 1);
            BitConverter.TryWriteBytes(message.AsSpan(24), display.ToInt64());
            BitConverter.TryWriteBytes(message.AsSpan(32), ulong.Parse(window, CultureInfo.InvariantCulture));
            BitConverter.TryWriteBytes(message.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false));
            if (XSendEvent(display, ulong.Parse(window, CultureInfo.InvariantCulture), false, 0, message) == 0)
            {
                throw new InvalidOperationException("The close request could not be sent.");
            }

            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static Task<string> Xdotool(CancellationToken cancel, params string[] args) => Run("xdotool", cancel, args);

    private static async Task<string> Run(string tool, CancellationToken cancel, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} could not be started (apt-get install {tool}).");
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        return output;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte[] message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
