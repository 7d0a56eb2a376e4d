using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fernwhistle.Desktop.Native;

/// <summary>
/// The GLFW functions inside the raylib library that the program loaded. raylib builds GLFW in
/// without exporting it, so they are found through the library's symbol table: the exported
/// "InitWindow" gives the load address, and the version string GLFW answers proves the find.
/// Linux only; elsewhere, or with a stripped library, <see cref="TryLoad"/> says why not.
/// </summary>
internal sealed unsafe class RaylibGlfw
{
    private const string Anchor = "InitWindow";
    private const string VersionString = "glfwGetVersionString";
    private const string SetMouseButton = "glfwSetMouseButtonCallback";
    private const string SetCursorPos = "glfwSetCursorPosCallback";
    private const string SetScroll = "glfwSetScrollCallback";
    private const string SetChar = "glfwSetCharCallback";
    private const string SetKey = "glfwSetKeyCallback";
    private const string WaitTimeout = "glfwWaitEventsTimeout";
    private const string PostEmpty = "glfwPostEmptyEvent";

    private RaylibGlfw(IReadOnlyDictionary<string, nint> functions)
    {
        SetMouseButtonCallback = (delegate* unmanaged<nint, nint, nint>)functions[SetMouseButton];
        SetCursorPosCallback = (delegate* unmanaged<nint, nint, nint>)functions[SetCursorPos];
        SetScrollCallback = (delegate* unmanaged<nint, nint, nint>)functions[SetScroll];
        SetCharCallback = (delegate* unmanaged<nint, nint, nint>)functions[SetChar];
        SetKeyCallback = (delegate* unmanaged<nint, nint, nint>)functions[SetKey];
        WaitEventsTimeout = (delegate* unmanaged<double, void>)functions[WaitTimeout];
        PostEmptyEvent = (delegate* unmanaged<void>)functions[PostEmpty];
    }

    // Each takes the window and the new callback and returns the one it replaces.
    public delegate* unmanaged<nint, nint, nint> SetMouseButtonCallback { get; }

    public delegate* unmanaged<nint, nint, nint> SetCursorPosCallback { get; }

    public delegate* unmanaged<nint, nint, nint> SetScrollCallback { get; }

    public delegate* unmanaged<nint, nint, nint> SetCharCallback { get; }

    public delegate* unmanaged<nint, nint, nint> SetKeyCallback { get; }

    /// <summary>Sleeps until a window event arrives or the seconds pass, handling the events; main thread only.</summary>
    public delegate* unmanaged<double, void> WaitEventsTimeout { get; }

    /// <summary>Ends a <see cref="WaitEventsTimeout"/> early; any thread may call it.</summary>
    public delegate* unmanaged<void> PostEmptyEvent { get; }

    /// <summary>The functions, or null with <paramref name="problem"/> saying why they cannot be reached.</summary>
    public static RaylibGlfw? TryLoad(out string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "the window's event callbacks are reached on Linux only";
            return null;
        }

        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            var path = MappedFileOf(anchor) ?? throw new InvalidDataException("the raylib library is not among the process's mapped files");
            string[] names = [Anchor, VersionString, SetMouseButton, SetCursorPos, SetScroll, SetChar, SetKey, WaitTimeout, PostEmpty];
            var values = ElfSymbolTable.FunctionValues(path, names);
            var missing = names.Where(name => !values.ContainsKey(name)).ToArray();
            if (missing.Length > 0)
            {
                problem = $"\"{path}\" does not define {string.Join(", ", missing)}";
                return null;
            }

            var loadAddress = anchor - (nint)values[Anchor];
            var functions = values.ToDictionary(pair => pair.Key, pair => loadAddress + (nint)pair.Value);
            var version = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint>)functions[VersionString])()) ?? "";
            if (!version.StartsWith("3.", StringComparison.Ordinal))
            {
                problem = $"the GLFW found in \"{path}\" answers the version \"{version}\"";
                return null;
            }

            problem = "";
            return new RaylibGlfw(functions);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    // "/proc/self/maps" rows: "start-end perms offset device inode path", addresses in hexadecimal.
    private static string? MappedFileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            if (fields.Length == 6 && range.Length == 2
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                && (ulong)address >= start && (ulong)address < end)
            {
                return fields[5].Trim();
            }
        }

        return null;
    }
}
