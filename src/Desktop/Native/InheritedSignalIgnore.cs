using System.Runtime.InteropServices;

namespace Fernwhistle.Desktop.Native;

/// <summary>
/// Undoes an ignore of SIGINT and SIGTERM that the program inherited from whatever started it. A
/// non-interactive shell starts its background jobs with SIGINT ignored, and some CI runners and
/// launchers start commands so; the runtime then leaves an ignored quit signal ignored, so Ctrl+C,
/// <c>kill -INT</c> or <c>kill</c> would never reach the program's close.
/// </summary>
internal static partial class InheritedSignalIgnore
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private static readonly IntPtr DefaultAction = 0;
    private static readonly IntPtr IgnoreAction = 1;

    /// <summary>
    /// Gives an ignored SIGINT or SIGTERM its default action back. Call it first thing, before the
    /// first use of the console: the runtime reads the dispositions when it sets up the terminal
    /// and its signal handling, and a signal ignored then stays ignored even once a handler is
    /// registered for it.
    /// </summary>
    public static void Undo()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var signal in new[] { SigInt, SigTerm })
        {
            // Only an ignore is undone: a handler the runtime installed already stays.
            if (QueryAction(signal, IntPtr.Zero, out var current) == 0 && current.Handler == IgnoreAction)
            {
                _ = SetAction(signal, DefaultAction);
            }
        }
    }

    /// <summary>
    /// Room for the C library's <c>struct sigaction</c>, whose first member is the handler on Linux
    /// and the BSDs; the rest is never read.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct SignalAction
    {
        public IntPtr Handler;
    }

    [LibraryImport("libc", EntryPoint = "sigaction")]
    private static partial int QueryAction(int signal, IntPtr newAction, out SignalAction oldAction);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetAction(int signal, IntPtr action);
}
