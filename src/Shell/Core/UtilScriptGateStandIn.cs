namespace Fernwhistle.Shell.Core;

// Stand-in for the script gate until the Lua manager's branch lands; remove this file when merging it.
public static partial class Util
{
    internal static Func<string, object?[], object?[]?>? ScriptCallStandIn { get; set; }

    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        ScriptCallStandIn?.Invoke((module + "." + func).Replace("(Clone)", string.Empty, StringComparison.Ordinal), args);

    public static void ClearMemory()
    {
    }
}
