using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Binding;

/// <summary>
/// One call of a host function from a script: typed access to its arguments (1-based) and to the results.
/// A value type, so nested calls (host to script to host) never share state.
/// </summary>
public readonly struct LuaCall
{
    internal LuaCall(LuaState state, LuaMachine machine, string member, int argumentCount)
    {
        State = state;
        Machine = machine;
        Member = member;
        ArgumentCount = argumentCount;
    }

    /// <summary>The state of the calling thread (a coroutine when called from a task).</summary>
    public LuaState State { get; }

    public LuaMachine Machine { get; }

    /// <summary>Script name of the member, used in error messages.</summary>
    public string Member { get; }

    public int ArgumentCount { get; }

    /// <summary>
    /// The argument converted to T; fails with a "bad argument" error naming the member.
    /// Reference types (string, byte[], handles, host classes) receive null for nil and for destroyed objects.
    /// </summary>
    public T Get<T>(int position) => LuaValues.ReadArgument<T>(Machine, State, position);

    /// <summary>The argument converted by the general rules (nil, bool, long, double, string, handles, host objects).</summary>
    public object? GetObject(int position) => LuaValues.ToObject(Machine, State, position);

    public KeraLua.LuaType KindOf(int position) => State.Type(position);

    /// <summary>Pushes one result; return the number of pushed results from the host function.</summary>
    public void Push<T>(T value) => LuaValues.Push(Machine, State, value);
}
