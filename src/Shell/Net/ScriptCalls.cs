namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network channel's one way into the scripts. The script host plugs its call gate in
/// (<c>ScriptCalls.Gate = Util.CallMethod</c>) once the Lua machine exists; until then, and after it
/// unplugs, every call finds no script and returns nothing, as a call to a missing function does.
/// Used on the main thread only.
/// </summary>
public static class ScriptCalls
{
    /// <summary>
    /// Calls the script function <c>module + "." + func</c> with <c>args</c> and returns its results,
    /// or null when there is no such function. Null while no script host is plugged in.
    /// </summary>
    public static Func<string, string, object?[], object?[]?>? Gate { get; set; }

    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> through the plugged-in gate.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => Gate?.Invoke(module, func, args);
}
