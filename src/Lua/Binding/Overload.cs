namespace Fernwhistle.Lua.Binding;

/// <summary>One signature of a member: argument kinds to match and the body to run.</summary>
internal sealed class Overload
{
    public Overload(IArgumentKind[] kinds, LuaHostFunction body)
    {
        Kinds = kinds;
        Body = body;
    }

    public IArgumentKind[] Kinds { get; }

    public LuaHostFunction Body { get; }

    public bool Matches(LuaCall call)
    {
        if (call.ArgumentCount != Kinds.Length)
        {
            return false;
        }

        for (var i = 0; i < Kinds.Length; i++)
        {
            if (!Kinds[i].Matches(call.Machine, call.State, i + 1))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>All signatures of one member; the first whose count and kinds match runs.</summary>
internal sealed class OverloadedFunction : HostFunction
{
    private readonly List<Overload> overloads = [];

    public OverloadedFunction(string name)
        : base(name)
    {
    }

    public void Add(Overload overload) => overloads.Add(overload);

    public override int Invoke(LuaCall call)
    {
        if (overloads.Count == 1)
        {
            // One signature: report exactly what is wrong rather than "no overload".
            var only = overloads[0];
            if (call.ArgumentCount != only.Kinds.Length)
            {
                throw new LuaArgumentException(0, $"wrong number of arguments ({only.Kinds.Length} expected, got {call.ArgumentCount})");
            }

            return only.Body(call);
        }

        foreach (var overload in overloads)
        {
            if (overload.Matches(call))
            {
                return overload.Body(call);
            }
        }

        var given = new string[call.ArgumentCount];
        for (var i = 0; i < given.Length; i++)
        {
            given[i] = LuaValues.DescribeKind(call.Machine, call.State, i + 1);
        }

        throw new LuaArgumentException(0, $"no overload matches the arguments ({string.Join(", ", given)})");
    }
}
