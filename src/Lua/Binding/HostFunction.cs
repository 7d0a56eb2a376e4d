namespace Fernwhistle.Lua.Binding;

/// <summary>A host function with explicit stack access; returns the number of results it pushed.</summary>
public delegate int LuaHostFunction(LuaCall call);

/// <summary>A function visible to scripts under a member name.</summary>
internal abstract class HostFunction
{
    protected HostFunction(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Whether a bad argument is reported as a native library reports it: the function named as the caller
    /// wrote it ("decode", "calling 'send' on bad self"), not by its full member name.
    /// </summary>
    public bool NamedByCaller { get; init; }

    public abstract int Invoke(LuaCall call);
}

/// <summary>A host function that checks its own arguments.</summary>
internal sealed class RawHostFunction : HostFunction
{
    private readonly LuaHostFunction body;

    public RawHostFunction(string name, LuaHostFunction body)
        : base(name)
    {
        this.body = body;
    }

    public override int Invoke(LuaCall call) => body(call);
}
