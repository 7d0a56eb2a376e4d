/*
 * Calls a registry-held script function under a message handler that adds a traceback. Each public
 * call enters the machine, has Begin push the handler and the function, pushes its arguments in
 * order, and lets Run make the protected call. The finally block then puts the stack back to the
 * height Begin reported, on success and on error alike. Results must therefore be converted before
 * that reset, and nested calls leave the outer call's stack slots as they were.
 */
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A script function held by the host. <see cref="Call"/> takes and returns arrays; the typed
/// <c>Invoke</c>/<c>Evaluate</c> forms push their arguments without boxing and do not allocate.
/// Script errors fail the call with a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaFunctionHandle : LuaReference
{
    /// <summary>
    /// Tells the protected call to keep however many values the function returns, so the count has
    /// to be worked out from the stack height afterwards.
    /// </summary>
    private const int MultipleResults = -1;

    internal LuaFunctionHandle(LuaMachine machine, int reference, string name)
        : base(machine, reference, name)
    {
    }

    private protected override string KindName => "function";

    /// <summary>Calls with the arguments and returns every result, converted.</summary>
    public object?[] Call(params object?[] args)
    {
        // Declared outside the try, so the entry is disposed only after the finally block has
        // reset the stack.
        using var entry = new MachineEntry(Machine);
        var lua = Begin(args.Length, out var top);
        try
        {
            foreach (var arg in args)
            {
                LuaValues.PushObject(Machine, lua, arg);
            }

            Run(lua, args.Length, MultipleResults, top);
            // Results replace the function and its arguments, starting just above the handler.
            // With top = 4, the handler sits at 5 and three results at 6 to 8, so the count is 8 -
            // 4 - 1 = 3; no results gives 0.
            return LuaValues.ToObjects(Machine, lua, top + 2, lua.GetTop() - top - 1);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public void Invoke()
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(0, out var top);
        try
        {
            Run(lua, 0, 0, top);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public void Invoke<T1>(T1 arg1)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(1, out var top);
        try
        {
            LuaValues.Push(Machine, lua, arg1);
            Run(lua, 1, 0, top);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(2, out var top);
        try
        {
            LuaValues.Push(Machine, lua, arg1);
            LuaValues.Push(Machine, lua, arg2);
            Run(lua, 2, 0, top);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(3, out var top);
        try
        {
            LuaValues.Push(Machine, lua, arg1);
            LuaValues.Push(Machine, lua, arg2);
            LuaValues.Push(Machine, lua, arg3);
            Run(lua, 3, 0, top);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Calls without arguments and returns the first result as TResult (default when nil).</summary>
    public TResult Evaluate<TResult>()
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(0, out var top);
        try
        {
            Run(lua, 0, 1, top);
            // Asking for exactly one result makes Lua pad with nil or drop extras, so index -1 is
            // the first result even when the function returns nothing.
            return LuaValues.ReadResult<TResult>(Machine, lua, -1, Name);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public TResult Evaluate<T1, TResult>(T1 arg1)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(1, out var top);
        try
        {
            LuaValues.Push(Machine, lua, arg1);
            Run(lua, 1, 1, top);
            return LuaValues.ReadResult<TResult>(Machine, lua, -1, Name);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public TResult Evaluate<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(2, out var top);
        try
        {
            LuaValues.Push(Machine, lua, arg1);
            LuaValues.Push(Machine, lua, arg2);
            Run(lua, 2, 1, top);
            return LuaValues.ReadResult<TResult>(Machine, lua, -1, Name);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    internal static LuaFunctionHandle FromStack(LuaMachine machine, LuaState lua, int index)
    {
        // Ref pops what it stores, so a copy is taken and the caller's value stays at its index.
        lua.PushCopy(index);
        return new LuaFunctionHandle(machine, lua.Ref(LuaRegistry.Index), "(function argument)");
    }

    /// <summary>Pushes the message handler and the function; the stack must take the arguments plus 6 slots.</summary>
    private LuaState Begin(int argumentCount, out int top)
    {
        ThrowIfUnusable();
        var lua = Machine.State;
        // Checked before anything is pushed: Begin runs outside the callers' try, so no finally
        // would clean up after this failure.
        if (!lua.CheckStack(argumentCount + 6))
        {
            throw new LuaException("stack overflow");
        }

        // Taken before the pushes, so the handler lands at top + 1 and the function at top + 2,
        // the layout that Run and Call count on.
        top = lua.GetTop();
        Machine.PushMessageHandler(lua);
        PushValue(lua);
        return lua;
    }

    private void Run(LuaState lua, int argumentCount, int resultCount, int top) =>
        Machine.CallProtected(lua, argumentCount, resultCount, top + 1);
}
