using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network channel's one way into the scripts: by default the shell's call gate
/// <see cref="Util.CallMethod"/>, which finds nothing (and returns nothing) until the scripts run.
/// Replaceable so the channel can be driven without a Lua machine. Used on the main thread only.
/// </summary>
public static class ScriptCalls
{
    /// <summary>Calls the script function <c>module + "." + func</c> with <c>args</c>; null when there is none.</summary>
    public static Func<string, string, object?[], object?[]?> Gate { get; set; } = Util.CallMethod;

    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> through <see cref="Gate"/>.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => Gate(module, func, args);
}
