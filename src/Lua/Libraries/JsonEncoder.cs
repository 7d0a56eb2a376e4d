/*
 * Walks a Lua value on the stack and gathers its JSON text as bytes in one buffer that the writing
 * methods share. Encode clears that buffer and starts Value, which picks a writer by Lua type;
 * Table calls Value again for its elements, so the two recurse together while a depth count
 * travels along. ArrayLength settles whether a table becomes an array or an object before its
 * opening bracket is written. A method that returns normally leaves the Lua stack at the height it
 * found. Because of the shared buffer, one instance can run only one encoding at a time.
 */
using System.Globalization;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// Lua value to JSON text. Tables whose keys are all positive integers are arrays (holes become null,
/// excessively sparse ones fail or become objects); other tables are objects with string or number keys.
/// Strings are escaped byte by byte, with "/" written as "\/" and bytes from 0x80 passed through.
/// </summary>
internal sealed class JsonEncoder
{
    private readonly JsonConfig config;
    private readonly LuaMachine machine;
    private readonly List<byte> output = [];

    public JsonEncoder(LuaMachine machine, JsonConfig config)
    {
        this.machine = machine;
        this.config = config;
    }

    public byte[] Encode(LuaState lua, int index)
    {
        // An earlier call that threw has left its partial text here, so the buffer is emptied at
        // the start rather than at the end.
        output.Clear();
        // The index is made absolute because Table pushes keys and values, which would shift the
        // meaning of a negative index.
        Value(lua, lua.AbsIndex(index), 0);
        return [.. output];
    }

    /// <summary>C's "%.{precision}g", which the JSON text of numbers follows.</summary>
    internal static string FormatNumber(double value, int precision)
    {
        // The invariant culture keeps the decimal separator a point. With precision 14, 0.1 gives
        // "0.1" and 1e20 gives "1E+20", which becomes "1e+20".
        var text = value.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return text.Replace('E', 'e');
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers write the throw themselves and the
    /// compiler sees the path end there.
    /// </summary>
    private static JsonException Unsupported(LuaState lua, int index, string reason) =>
        new($"Cannot serialise {lua.TypeName(lua.Type(index))}: {reason}");

    private void Value(LuaState lua, int index, int depth)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                String(LuaText.View(lua, index));
                break;
            case LuaType.Number:
                Number(lua, index);
                break;
            case LuaType.Boolean:
                Append(lua.ToBoolean(index) ? "true" : "false");
                break;
            case LuaType.Nil:
                Append("null");
                break;
            // Only a null pointer stands for JSON null; any other light userdata falls through to
            // the default case and is refused.
            case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                Append("null");
                break;
            case LuaType.UserData when machine.Objects.IsNullSentinel(lua, index):
                Append("null");
                break;
            case LuaType.Table:
                Table(lua, index, depth + 1);
                break;
            default:
                throw Unsupported(lua, index, "type not supported");
        }
    }

    private void Number(LuaState lua, int index)
    {
        var value = lua.ToNumber(index);
        // JSON has no notation for NaN or the infinities, so such a value stops the encoding.
        if (!double.IsFinite(value))
        {
            throw Unsupported(lua, index, "must not be NaN or Infinity");
        }

        Append(FormatNumber(value, config.NumberPrecision));
    }

    private void Table(LuaState lua, int index, int depth)
    {
        // Value passes depth + 1, so the outermost table has depth 1 and a limit of 2 allows one
        // table inside another. The limit also ends the walk of a table that contains itself. Each
        // open level keeps its current key or element on the Lua stack, hence the room check.
        if (depth > config.EncodeMaxDepth || !lua.CheckStack(4))
        {
            throw new JsonException($"Cannot serialise, excessive nesting ({depth})");
        }

        // An empty table has no array evidence and is written as an object.
        var length = ArrayLength(lua, index);
        if (length > 0)
        {
            output.Add((byte)'[');
            for (var i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    output.Add((byte)',');
                }

                // A hole reads as nil, which Value writes as null: keys 1 and 3 alone give three
                // elements with null in the middle.
                lua.RawGetInteger(index, i);
                Value(lua, lua.GetTop(), depth);
                lua.Pop(1);
            }

            output.Add((byte)']');
            return;
        }

        output.Add((byte)'{');
        var first = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (!first)
            {
                output.Add((byte)',');
            }

            first = false;
            // Next leaves the key below its value; the absolute index stays valid while nested
            // tables push and pop above it.
            var key = lua.GetTop() - 1;
            switch (lua.Type(key))
            {
                case LuaType.String:
                    String(LuaText.View(lua, key));
                    break;
                // The key is read as a number and left unconverted in its slot, since turning it
                // into a string in place would make the following Next fail.
                case LuaType.Number:
                    output.Add((byte)'"');
                    Append(FormatNumber(lua.ToNumber(key), config.NumberPrecision));
                    output.Add((byte)'"');
                    break;
                default:
                    throw Unsupported(lua, key, "table key must be a number or string");
            }

            output.Add((byte)':');
            Value(lua, key + 1, depth);
            // Only the value is popped, because Next needs the key to find the following entry.
            lua.Pop(1);
        }

        output.Add((byte)'}');
    }

    /// <summary>The array length of the table, or -1 when it is to be written as an object.</summary>
    private int ArrayLength(LuaState lua, int index)
    {
        // Every key has to be seen before the length is known, as Next gives them in no fixed
        // order. Keeping the largest key as a double lets it exceed the int range until the final
        // conversion.
        double largest = 0;
        var items = 0;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (lua.Type(-2) == LuaType.Number)
            {
                var key = lua.ToNumber(-2);
                if (Math.Floor(key) == key && key >= 1)
                {
                    largest = Math.Max(largest, key);
                    items++;
                    lua.Pop(1);
                    continue;
                }
            }

            // Leaving the traversal early means removing both key and value; a completed traversal
            // has already had its last key popped by Next.
            lua.Pop(2);
            return -1;
        }

        // Both limits must be passed to count as sparse, and a ratio of 0 or less turns the test
        // off. With ratio 2 and safe size 10, keys 1 and 25 are too sparse (25 > 4 and 25 > 10),
        // while keys 1 and 8 still make an array of eight.
        if (config.SparseRatio > 0 && largest > items * (double)config.SparseRatio && largest > config.SparseSafe)
        {
            if (!config.SparseConvert)
            {
                throw new JsonException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }

        // An empty table gives 0 here; a largest key beyond the int range throws OverflowException
        // instead of wrapping.
        return checked((int)largest);
    }

    private void String(ReadOnlySpan<byte> text)
    {
        output.Add((byte)'"');
        foreach (var b in text)
        {
            switch (b)
            {
                case (byte)'"':
                    Append("\\\"");
                    break;
                case (byte)'\\':
                    Append("\\\\");
                    break;
                case (byte)'/':
                    Append("\\/");
                    break;
                case (byte)'\b':
                    Append("\\b");
                    break;
                case (byte)'\f':
                    Append("\\f");
                    break;
                case (byte)'\n':
                    Append("\\n");
                    break;
                case (byte)'\r':
                    Append("\\r");
                    break;
                case (byte)'\t':
                    Append("\\t");
                    break;
                case < 0x20 or 0x7F:
                    Append("\\u00" + b.ToString("x2", CultureInfo.InvariantCulture));
                    break;
                default:
                    output.Add(b);
                    break;
            }
        }

        output.Add((byte)'"');
    }

    /// <summary>
    /// Each char is cut to one byte, so callers may pass only ASCII: the literals here and
    /// invariant number text.
    /// </summary>
    private void Append(string ascii)
    {
        foreach (var c in ascii)
        {
            output.Add((byte)c);
        }
    }
}

/// <summary>A JSON encode or decode failure; its message is the library's error text.</summary>
internal sealed class JsonException : Exception
{
    public JsonException(string message)
        : base(message)
    {
    }
}
