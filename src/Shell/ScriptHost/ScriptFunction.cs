using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// One named script function as the host calls it: missing functions are skipped, script errors
/// propagate. <see cref="Call"/> returns the results in an array; the <c>Invoke</c> forms discard them
/// and do not allocate.
/// </summary>
public sealed class ScriptFunction
{
    private readonly LuaFunctionHandle factory;
    private LuaFunctionHandle? reporting;
    private LuaFunctionHandle? silent;

    internal ScriptFunction(LuaFunctionHandle factory, string name)
    {
        this.factory = factory;
        Name = name;
    }

    public string Name { get; }

    /// <summary>When the gate last handed this function out, on the gate's own clock.</summary>
    internal long LastUse { get; set; }

    /// <summary>Whether the gate let the name go; a caller that kept this object asks the gate again.</summary>
    internal bool IsReleased { get; private set; }

    /// <summary>Every result of the function, or null when no function of that name exists.</summary>
    public object?[]? Call(params ReadOnlySpan<object?> args) => (reporting ??= Make(flagged: true)).CallIfFound(args);

    public void Invoke() => (silent ??= Make(flagged: false)).Invoke();

    public void Invoke<T1>(T1 arg1) => (silent ??= Make(flagged: false)).Invoke(arg1);

    public void Invoke<T1, T2>(T1 arg1, T2 arg2) => (silent ??= Make(flagged: false)).Invoke(arg1, arg2);

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3) => (silent ??= Make(flagged: false)).Invoke(arg1, arg2, arg3);

    internal void Release()
    {
        IsReleased = true;
        reporting?.Release();
        silent?.Release();
        reporting = null;
        silent = null;
    }

    private LuaFunctionHandle Make(bool flagged)
    {
        var dot = Name.LastIndexOf('.');
        object?[] args = dot <= 0
            ? [flagged, Name]
            : [flagged, Name[(dot + 1)..], .. Name[..dot].Split('.')];
        return (LuaFunctionHandle)factory.Call(args)[0]!;
    }
}
