using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network channel's one way into the scripts: the current run's <see cref="ShellRun.ScriptGate"/>,
/// by default the shell's call gate <see cref="Util.CallMethod"/>, which finds nothing (and returns
/// nothing) until the scripts run. Used on the main thread only.
/// </summary>
public static class ScriptCalls
{
    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> through the run's gate; null when there is none.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        ShellRun.Current(nameof(ScriptCalls)).ScriptGate(module, func, args);
}
