/*
 * Moves values between the host and a Lua stack in both directions. Push handles five primitive
 * types directly and leaves the rest to PushObject, which sorts by run-time type, recurses for
 * lists and dictionaries, and passes objects without a rule of their own to machine.Objects. In
 * the other direction ToObject follows the Lua type alone, while ReadArgument and ReadResult know
 * the wanted type and check the value through ArgumentKinds. The table fillers depend on each
 * nested push adding exactly one value to the stack.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Binding;

/// <summary>
/// Conversion between host values and Lua values. Host to Lua: null→nil, bool, integers→integer,
/// float/double→number, string→UTF-8 string, byte[]→byte string, enum→integer, handles→their value,
/// lists→sequence tables, dictionaries→tables, any other object→host object userdata.
/// Lua to host: nil→null, boolean→bool, integer→long, float→double, string→string, function→handle,
/// table→handle, host userdata→the object (null when destroyed), anything else→null.
/// </summary>
internal static class LuaValues
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaMachine machine, LuaState lua, T value)
    {
        // Branches on typeof(T) are resolved by the JIT, so value types are pushed without boxing.
        if (typeof(T) == typeof(int))
        {
            // The reinterpretation is valid because the test above proved that T is exactly int.
            // Each test and its cast must stay paired, or the wrong bits would be read.
            lua.PushInteger(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua.PushInteger(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua.PushNumber(Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua.PushNumber(Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua.PushBoolean(Unsafe.As<T, bool>(ref value));
        }
        else
        {
            // Enums, nullable values and anything typed as object arrive here and are sorted by
            // run-time type. An int? without a value boxes to null and so becomes nil.
            PushObject(machine, lua, value);
        }
    }

    /// <summary>
    /// The order of the cases matters, because one value can fit several of them: the specific
    /// types have to stand before the interface tests, and those before the default.
    /// </summary>
    public static void PushObject(LuaMachine machine, LuaState lua, object? value)
    {
        // Plain values are pushed without the native transition: they do not allocate in the machine.
        switch (value)
        {
            case null:
                LuaFastCalls.PushNil(lua.Handle);
                break;
            case bool b:
                LuaFastCalls.PushBoolean(lua.Handle, b ? 1 : 0);
                break;
            case string s:
                LuaText.Push(lua, s);
                break;
            case int i:
                LuaFastCalls.PushInteger(lua.Handle, i);
                break;
            case long l:
                LuaFastCalls.PushInteger(lua.Handle, l);
                break;
            case double d:
                LuaFastCalls.PushNumber(lua.Handle, d);
                break;
            case float f:
                lua.PushNumber(f);
                break;
            case short or byte or sbyte or ushort or uint:
                lua.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                // Lua integers are signed 64-bit, so values above long.MaxValue wrap:
                // ulong.MaxValue reaches the script as -1.
                lua.PushInteger(unchecked((long)u));
                break;
            case decimal m:
                // A double holds fewer digits than a decimal, so a long fraction is rounded here.
                lua.PushNumber((double)m);
                break;
            case char c:
                LuaText.Push(lua, c.ToString());
                break;
            case Enum e:
                // The underlying number is pushed, which lets scripts compare it with the entries
                // of a table made by LuaTableBuilder.Enum.
                lua.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Arrays implement IList, so this case must come before the list case, or the bytes
            // would become a table of integers.
            case byte[] bytes:
                LuaText.PushBytes(lua, bytes);
                break;
            case LuaReference reference when ReferenceEquals(reference.Machine, machine):
                reference.PushValue(lua);
                break;
            // Reached when the guard above failed. Without this case a foreign handle would fall
            // to the default and be pushed as an ordinary host object.
            case LuaReference:
                throw new LuaException("A handle of another Lua machine cannot be passed to this one.");
            case IDictionary dictionary:
                PushDictionary(machine, lua, dictionary);
                break;
            // The non-generic interface is tested: a type that implements IList<T> alone goes to
            // the default case as a host object.
            case IList list:
                PushList(machine, lua, list);
                break;
            default:
                machine.Objects.Push(lua, value);
                break;
        }
    }

    // Boxes of the small integers and of both booleans, shared: results are mostly counts, codes and flags.
    private const long FirstSharedInteger = -128;
    private const long LastSharedInteger = 1023;
    /// <summary>
    /// Holds 1023 + 128 + 1 = 1152 boxes, with value n at index n + 128. The cast to long matters:
    /// ToObject yields long for integers, and unboxing a boxed int as long would throw.
    /// </summary>
    private static readonly object[] SharedIntegers =
        [.. Enumerable.Range((int)FirstSharedInteger, (int)(LastSharedInteger - FirstSharedInteger + 1)).Select(i => (object)(long)i)];

    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>The <paramref name="count"/> values from <paramref name="first"/> up, converted: a call's results.</summary>
    public static object?[] ToObjects(LuaMachine machine, LuaState lua, int first, int count)
    {
        if (count == 0)
        {
            return [];
        }

        var values = new object?[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = ToObject(machine, lua, first + i);
        }

        return values;
    }

    public static object? ToObject(LuaMachine machine, LuaState lua, int index)
    {
        // The reads of plain values go without the native transition: they cannot call back or raise.
        var state = lua.Handle;
        // The type tag decides, without coercion: the Lua string "10" comes back as a string, not
        // as a number.
        switch ((LuaType)LuaFastCalls.Type(state, index))
        {
            case LuaType.Boolean:
                return LuaFastCalls.ToBoolean(state, index) != 0 ? True : False;
            case LuaType.Number:
                // Lua keeps integers and floats apart, so 3 gives a long and 3.0 gives a double.
                if (LuaFastCalls.IsInteger(state, index) == 0)
                {
                    return LuaFastCalls.ToNumber(state, index, IntPtr.Zero);
                }

                var integer = LuaFastCalls.ToInteger(state, index, IntPtr.Zero);
                // For example, 5 is taken from index 5 - (-128) = 133, while 1024 lies outside the
                // range and gets a new box.
                return integer is >= FirstSharedInteger and <= LastSharedInteger ? SharedIntegers[integer - FirstSharedInteger] : integer;
            case LuaType.String:
                return LuaText.Read(lua, index);
            case LuaType.Function:
                return LuaFunctionHandle.FromStack(machine, lua, index);
            case LuaType.Table:
                return LuaTableHandle.FromStack(machine, lua, index);
            case LuaType.UserData:
                // Userdata that is not a known host object and objects that are no longer alive
                // both read as null, so the caller cannot tell them apart.
                if (!machine.Objects.TryGet(lua, index, out var obj) || !machine.IsAlive(obj!))
                {
                    return null;
                }

                // Host code taking an untyped value may keep it: a reusable object must not be reused under it.
                (obj as ILuaReusableObject)?.OnKeptByHost();
                return obj;
            default:
                return null;
        }
    }

    public static T ReadArgument<T>(LuaMachine machine, LuaState lua, int position)
    {
        // For object there is no kind to check: any value is accepted, and nil or a missing
        // argument gives null.
        if (typeof(T) == typeof(object))
        {
            return (T)ToObject(machine, lua, position)!;
        }

        return ArgumentKinds<T>.Kind.ReadChecked(machine, lua, position);
    }

    /// <summary>A result of a script function as T: nil gives default, a value of another kind fails.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadResult<T>(LuaMachine machine, LuaState lua, int index, string function)
    {
        // The type test comes first because Lua's own conversion would also accept a numeric
        // string such as "10". 2.0 converts to 2, while 2.5 has no exact integer and goes on to
        // the general check below.
        if (typeof(T) == typeof(long) && lua.Type(index) == LuaType.Number && lua.ToIntegerX(index) is { } integer)
        {
            return Unsafe.As<long, T>(ref integer);
        }

        if (typeof(T) == typeof(double) && lua.Type(index) == LuaType.Number)
        {
            var number = lua.ToNumber(index);
            return Unsafe.As<double, T>(ref number);
        }

        // Value types get their default, so a function that returns nothing reads as 0 for a long.
        // None means that the index holds no value at all.
        if (lua.Type(index) is LuaType.Nil or LuaType.None)
        {
            return default!;
        }

        if (typeof(T) == typeof(object))
        {
            return (T)ToObject(machine, lua, index)!;
        }

        var kind = ArgumentKinds<T>.Kind;
        // Matching comes before reading so that the error can name the function, the kind it
        // returned and the kind expected.
        if (!kind.Matches(machine, lua, index))
        {
            throw new LuaException($"The result of '{function}' is {DescribeKind(machine, lua, index)}, expected {kind.Expected}.");
        }

        return kind.Read(machine, lua, index);
    }

    /// <summary>
    /// Gives host objects their class name instead of Lua's plain "userdata". The text goes into
    /// the messages of ReadResult and OverloadedFunction.
    /// </summary>
    public static string DescribeKind(LuaMachine machine, LuaState lua, int index)
    {
        if (machine.Objects.TryGet(lua, index, out var obj))
        {
            return obj!.GetType().Name;
        }

        return lua.TypeName(lua.Type(index));
    }

    private static void PushList(LuaMachine machine, LuaState lua, IList list)
    {
        lua.CreateTable(list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            PushObject(machine, lua, list[i]);
            // With the item on top, the table sits at -2. Lua sequences start at 1, so item 0 is
            // stored under key 1; a null item stores nil and leaves a gap.
            lua.RawSetInteger(-2, i + 1);
        }
    }

    private static void PushDictionary(LuaMachine machine, LuaState lua, IDictionary dictionary)
    {
        lua.CreateTable(0, dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            // Keys follow the same conversion as values, so an int key 1 becomes the Lua integer 1
            // and an enum key its number.
            PushObject(machine, lua, entry.Key);
            PushObject(machine, lua, entry.Value);
            // The stack now holds the table at -3, the key at -2 and the value at -1; RawSet
            // removes the last two. An entry with a null value leaves no key in the table.
            lua.RawSet(-3);
        }
    }
}
