/*
 * Decides whether a value on the Lua stack fits a .NET parameter type, and converts it.
 * ArgumentKinds holds one kind per type, which ArgumentKindFactory picks by testing the type from
 * specific to general. Matches answers without converting, so overloads can be compared; Read
 * relies on a yes from Matches, and ReadChecked does both. Kinds for reference types take nil as
 * null, while booleans, numbers and enums refuse it.
 */
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Binding;

/// <summary>What a parameter accepts, for overload choice and checked reading.</summary>
internal interface IArgumentKind
{
    /// <summary>
    /// Fills the "... expected, got ..." part of the error message.
    /// </summary>
    string Expected { get; }

    /// <summary>
    /// Needs no type parameter, so kinds of different parameter types can be tested through one
    /// interface.
    /// </summary>
    bool Matches(LuaMachine machine, LuaState lua, int index);
}

internal abstract class ArgumentKind<T> : IArgumentKind
{
    public abstract string Expected { get; }

    public abstract bool Matches(LuaMachine machine, LuaState lua, int index);

    /// <summary>Reads a value that <see cref="Matches"/> accepted.</summary>
    public abstract T Read(LuaMachine machine, LuaState lua, int index);

    /// <summary>
    /// The stack index is also reported as the argument position, so argument 1 must sit at index
    /// 1. A misfit for an int at index 2 reads "bad argument #2 to 'Member' (integer expected, got
    /// ...)".
    /// </summary>
    public T ReadChecked(LuaMachine machine, LuaState lua, int index)
    {
        if (!Matches(machine, lua, index))
        {
            throw new LuaArgumentException(index, $"{Expected} expected, got {LuaValues.DescribeKind(machine, lua, index)}");
        }

        return Read(machine, lua, index);
    }
}

/// <summary>The kind of each parameter type, resolved once per type.</summary>
internal static class ArgumentKinds<T>
{
    /// <summary>
    /// Built on first use of the type and then shared, so kinds must keep no state per call. If
    /// Create throws, the runtime wraps the exception in a TypeInitializationException.
    /// </summary>
    public static readonly ArgumentKind<T> Kind = ArgumentKindFactory.Create<T>();
}

internal static class ArgumentKindFactory
{
    // Generic over the parameter type, so the kinds of enums, delegates and host classes are made
    // without building types at run time, which an ahead-of-time compiled program cannot do.
    public static ArgumentKind<T> Create<T>() => (ArgumentKind<T>)CreateKind<T>();

    /// <summary>
    /// Returns object because the compiler cannot see that T is bool inside the bool branch; the
    /// cast in Create succeeds only if each branch returns the kind for exactly its own type.
    /// </summary>
    private static object CreateKind<T>()
    {
        var type = typeof(T);
        if (type == typeof(bool))
        {
            return new BooleanKind();
        }

        if (type == typeof(string))
        {
            return new StringKind();
        }

        if (type == typeof(byte[]))
        {
            return new BytesKind();
        }

        if (type == typeof(double))
        {
            return new NumberKind<double>(n => n);
        }

        // A plain cast: the value is rounded to float, with no range error as the integer kinds
        // below have.
        if (type == typeof(float))
        {
            return new NumberKind<float>(n => (float)n);
        }

        if (type == typeof(long))
        {
            return new IntegerKind<long>("integer", n => n);
        }

        // The checked cast throws on overflow, which IntegerKind.Read turns into an argument
        // error; unchecked, 3000000000 would wrap to a negative int.
        if (type == typeof(int))
        {
            return new IntegerKind<int>("integer", n => checked((int)n));
        }

        if (type == typeof(short))
        {
            return new IntegerKind<short>("integer", n => checked((short)n));
        }

        if (type == typeof(byte))
        {
            return new IntegerKind<byte>("integer", n => checked((byte)n));
        }

        if (type == typeof(uint))
        {
            return new IntegerKind<uint>("integer", n => checked((uint)n));
        }

        // Has to come before the HostObjectKind fallback, which would refuse plain Lua values such
        // as numbers and tables.
        if (type == typeof(object))
        {
            return new AnyKind();
        }

        if (type == typeof(LuaFunctionHandle))
        {
            return new FunctionKind();
        }

        if (type == typeof(LuaTableHandle))
        {
            return new TableKind();
        }

        // Enums are value types too, so this test must precede the one that rejects value types.
        if (type.IsEnum)
        {
            return new EnumKind<T>();
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return new DelegateKind<T>();
        }

        // Catches the value types not handled above, such as ulong, decimal or int?.
        if (type.IsValueType)
        {
            throw new LuaException($"Parameters of type {type.Name} cannot be bound; take a supported type (bool, number, string, byte[], enum, handle or host class).");
        }

        return new HostObjectKind<T>();
    }
}

internal sealed class BooleanKind : ArgumentKind<bool>
{
    public override string Expected => "boolean";

    /// <summary>
    /// Tests the exact type, because ToBoolean gives an answer for any value: nil would read as
    /// false and 0 as true.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) == LuaType.Boolean;

    public override bool Read(LuaMachine machine, LuaState lua, int index) => lua.ToBoolean(index);
}

internal sealed class NumberKind<T> : ArgumentKind<T>
{
    private readonly Func<double, T> convert;

    public NumberKind(Func<double, T> convert)
    {
        this.convert = convert;
    }

    public override string Expected => "number";

    /// <summary>
    /// The type test keeps out numeric strings such as "12", which ToNumber would convert.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) == LuaType.Number;

    public override T Read(LuaMachine machine, LuaState lua, int index) => convert(lua.ToNumber(index));
}

internal sealed class IntegerKind<T> : ArgumentKind<T>
{
    private readonly Func<long, T> convert;

    public IntegerKind(string expected, Func<long, T> convert)
    {
        Expected = expected;
        this.convert = convert;
    }

    public override string Expected { get; }

    /// <summary>
    /// 3 and 3.0 match, 3.5 and the string "3" do not. The range is not tested here, so 300 matches
    /// a byte parameter and is refused only in Read.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) == LuaType.Number && lua.ToIntegerX(index).HasValue;

    public override T Read(LuaMachine machine, LuaState lua, int index)
    {
        // For 300 and a byte, the checked cast overflows and the script sees "number out of range
        // for Byte".
        try
        {
            return convert(lua.ToIntegerX(index)!.Value);
        }
        catch (OverflowException)
        {
            throw new LuaArgumentException(index, $"number out of range for {typeof(T).Name}");
        }
    }
}

/// <summary>Texts accept numbers too (converted as Lua converts them) and nil as null.</summary>
internal sealed class StringKind : ArgumentKind<string>
{
    public override string Expected => "string";

    /// <summary>
    /// A number matches here as well as in the numeric kinds, so overloads taking a string and a
    /// number can both accept it.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) is LuaType.String or LuaType.Number or LuaType.Nil;

    public override string Read(LuaMachine machine, LuaState lua, int index) => LuaText.Read(lua, index)!;
}

internal sealed class BytesKind : ArgumentKind<byte[]>
{
    public override string Expected => "string";

    /// <summary>
    /// Stricter than StringKind: numbers are refused.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) is LuaType.String or LuaType.Nil;

    public override byte[] Read(LuaMachine machine, LuaState lua, int index) => LuaText.ReadBytes(lua, index)!;
}

internal sealed class AnyKind : ArgumentKind<object>
{
    public override string Expected => "value";

    /// <summary>
    /// None means there is no argument at this index, while an explicit nil is a value and matches.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) != LuaType.None;

    public override object Read(LuaMachine machine, LuaState lua, int index) => LuaValues.ToObject(machine, lua, index)!;
}

internal sealed class FunctionKind : ArgumentKind<LuaFunctionHandle>
{
    public override string Expected => "function";

    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) is LuaType.Function or LuaType.Nil;

    /// <summary>
    /// Nil is tested first, as there is no function to make a handle from; callers must expect null
    /// despite the non-nullable return type.
    /// </summary>
    public override LuaFunctionHandle Read(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) == LuaType.Nil ? null! : LuaFunctionHandle.FromStack(machine, lua, index);
}

internal sealed class TableKind : ArgumentKind<LuaTableHandle>
{
    public override string Expected => "table";

    public override bool Matches(LuaMachine machine, LuaState lua, int index) => lua.Type(index) is LuaType.Table or LuaType.Nil;

    public override LuaTableHandle Read(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) == LuaType.Nil ? null! : LuaTableHandle.FromStack(machine, lua, index);
}

/// <summary>An enum's values by number; <typeparamref name="T"/> is an enum type.</summary>
internal sealed class EnumKind<T> : ArgumentKind<T>
{
    public override string Expected => typeof(T).Name;

    public override bool Matches(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) == LuaType.Number && lua.ToIntegerX(index).HasValue;

    /// <summary>
    /// ToObject does not check that the number has a named member, so the host function may receive
    /// an undefined enum value.
    /// </summary>
    public override T Read(LuaMachine machine, LuaState lua, int index) => (T)Enum.ToObject(typeof(T), lua.ToIntegerX(index)!.Value);
}

/// <summary>A Lua function becomes the delegate through its registered kind; a host delegate passes as it is.</summary>
internal sealed class DelegateKind<T> : ArgumentKind<T>
{
    public override string Expected => LuaDelegateKinds.FriendlyName(typeof(T));

    /// <summary>
    /// The last test admits a .NET delegate that a script got from the host and now hands back,
    /// provided it is of type T.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) is LuaType.Function or LuaType.Nil
        || (machine.Objects.TryGet(lua, index, out var obj) && obj is T);

    public override T Read(LuaMachine machine, LuaState lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil:
                return default!;
            case LuaType.Function:
                // The cast goes through object because T has no constraint that would let the
                // compiler convert a delegate to it.
                return (T)(object)machine.Delegates.Create(typeof(T), LuaFunctionHandle.FromStack(machine, lua, index));
            default:
                // Matches has already found an object of type T here, so the lookup result is not
                // checked again.
                machine.Objects.TryGet(lua, index, out var obj);
                return (T)obj!;
        }
    }
}

/// <summary>Host objects of the type; destroyed objects arrive as null.</summary>
internal sealed class HostObjectKind<T> : ArgumentKind<T>
{
    public override string Expected => typeof(T).Name;

    /// <summary>
    /// Whether the object is still alive is not asked here: a destroyed object of the right type
    /// matches, and Read turns it into null.
    /// </summary>
    public override bool Matches(LuaMachine machine, LuaState lua, int index) =>
        lua.Type(index) == LuaType.Nil
        || machine.Objects.IsNullSentinel(lua, index)
        || (machine.Objects.TryGet(lua, index, out var obj) && obj is T);

    public override T Read(LuaMachine machine, LuaState lua, int index)
    {
        // After Matches, a failed lookup stands for nil or the null sentinel. The order keeps
        // IsAlive from being asked about an object that was not found.
        if (!machine.Objects.TryGet(lua, index, out var obj) || !machine.IsAlive(obj!))
        {
            return default!;
        }

        return (T)obj!;
    }
}
