using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network channel's one way into the scripts: the run's <see cref="ShellRun.ScriptGate"/>,
/// by default the shell's call gate <see cref="Util.CallMethod"/>, which finds nothing (and returns
/// nothing) until the scripts run. Used on the main thread only.
/// </summary>
public static class ScriptCalls
{
    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> through the run's gate; null when there is none.</summary>
    public static object?[]? CallMethod(ShellRun shell, string module, string func, params object?[] args) =>
        shell.ScriptGate(module, func, args);

    /// <summary>
    /// Passes a socket event to the scripts' network entry, <c>.Network("OnSocket", code, buffer)</c>,
    /// without allocating through the shell's own gate. Another gate is host code that may keep the
    /// buffer, so the buffer is kept for good before it gets there.
    /// </summary>
    public static void DispatchSocketEvent(ShellRun shell, int code, ByteBuffer buffer)
    {
        if (shell.HasDefaultScriptGate)
        {
            Util.InvokeMethod("", SocketCommand.NetworkEntry, SocketCommand.OnSocket, code, buffer);
            return;
        }

        buffer.Keep();
        shell.ScriptGate("", SocketCommand.NetworkEntry, [SocketCommand.OnSocket, code, buffer]);
    }
}
