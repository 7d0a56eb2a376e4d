using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// One named script function as the host calls it: found afresh at every call, missing functions are
/// skipped, script errors propagate. <see cref="Call"/> returns the results in an array; the <c>Invoke</c>
/// forms discard them and do not allocate.
/// </summary>
public sealed class ScriptFunction
{
    private readonly LuaNamedFunction function;

    internal ScriptFunction(LuaNamedFunction function) => this.function = function;

    public string Name => function.Name;

    /// <summary>When the gate last handed this function out, on the gate's own clock.</summary>
    internal long LastUse { get; set; }

    /// <summary>Whether the gate let the name go; a caller that kept this object asks the gate again.</summary>
    internal bool IsReleased => function.IsReleased;

    /// <summary>Every result of the function, or null when no function of that name exists.</summary>
    public object?[]? Call(params ReadOnlySpan<object?> args) => function.CallIfFound(args);

    public void Invoke() => function.Invoke();

    public void Invoke<T1>(T1 arg1) => function.Invoke(arg1);

    public void Invoke<T1, T2>(T1 arg1, T2 arg2) => function.Invoke(arg1, arg2);

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3) => function.Invoke(arg1, arg2, arg3);

    internal void Release() => function.Release();
}
