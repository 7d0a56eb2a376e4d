using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Machine;
using static Fernwhistle.Lua.Libraries.LuaFastCalls;

namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>
/// Lua value to JSON text. Tables whose keys are all positive integers are arrays (holes become null,
/// excessively sparse ones fail or become objects); other tables are objects with string or number keys.
/// Strings are escaped byte by byte, with "/" written as "\/" and bytes from 0x80 passed through.
/// Integers are written exactly; floats with the configured number of significant digits.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    private const int KeptBufferLimit = 1 << 16;
    private const int LevelsPerStackCheck = 16;

    // Bytes a JSON string cannot hold as they are.
    private static readonly SearchValues<byte> Escaped = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\', (byte)'/', 0x7F]);

    // "G{p}" writes what C's "%.{p}g" writes, but for the exponent's capital E.
    private static readonly string[] NumberFormats = [.. Enumerable.Range(0, 15).Select(p => "G" + p.ToString(CultureInfo.InvariantCulture))];

    private readonly JsonConfig config;
    private readonly LuaMachine machine;
    private ByteWriter output = new();
    private bool speculating;

    public JsonEncoder(LuaMachine machine, JsonConfig config)
    {
        this.machine = machine;
        this.config = config;
    }

    /// <summary>Encodes the value at the index and pushes the text.</summary>
    public void EncodeAndPush(LuaState lua, int index)
    {
        var top = lua.GetTop();
        try
        {
            try
            {
                output.Reset();
                speculating = true;
                Value(lua, lua.Handle, lua.AbsIndex(index), 0);
            }
            catch (JsonException)
            {
                // A value that fails inside a table written as an array before its walk ended may not be the failure
                // the library reports (a bad key later in the walk comes first there): the plain walk finds that one.
                lua.SetTop(top);
                output.Reset();
                speculating = false;
                Value(lua, lua.Handle, lua.AbsIndex(index), 0);
            }

            LuaText.PushBytes(lua, output.Written);
        }
        finally
        {
            // Without keep-buffer, a large buffer goes with the call instead of staying for the next.
            if (!config.EncodeKeepBuffer && output.Capacity > KeptBufferLimit)
            {
                output = new ByteWriter();
            }
        }
    }

    private static JsonException Unsupported(string typeName, string reason) => new($"Cannot serialise {typeName}: {reason}");

    private void Value(LuaState lua, IntPtr l, int index, int depth)
    {
        switch (Type(l, index))
        {
            case TypeString:
                String(l, index);
                break;
            case TypeNumber:
                Number(l, index);
                break;
            case TypeBoolean:
                Ascii(ToBoolean(l, index) != 0 ? "true"u8 : "false"u8);
                break;
            case TypeNil:
                Ascii("null"u8);
                break;
            case TypeLightUserData when ToUserData(l, index) == IntPtr.Zero:
                Ascii("null"u8);
                break;
            case TypeUserData when machine.Objects.IsNullSentinel(lua, index):
                Ascii("null"u8);
                break;
            case TypeTable:
                Table(lua, l, index, depth + 1);
                break;
            default:
                throw Unsupported(lua.TypeName(lua.Type(index)), "type not supported");
        }
    }

    private void Number(IntPtr l, int index)
    {
        if (IsInteger(l, index) != 0)
        {
            Integer(ToInteger(l, index, IntPtr.Zero));
            return;
        }

        var value = ToNumber(l, index, IntPtr.Zero);
        if (!double.IsFinite(value))
        {
            switch (config.EncodeInvalidNumbers)
            {
                case InvalidNumbers.Off:
                    throw Unsupported("number", "must not be NaN or Inf");
                case InvalidNumbers.Null:
                    Ascii("null"u8);
                    return;
                default:
                    Ascii(double.IsNaN(value) ? "nan"u8 : value > 0 ? "inf"u8 : "-inf"u8);
                    return;
            }
        }

        Float(value);
    }

    private void Integer(long value)
    {
        Utf8Formatter.TryFormat(value, output.Reserve(20), out var written);
        output.Advance(written);
    }

    private void Float(double value)
    {
        var destination = output.Reserve(32);
        value.TryFormat(destination, out var written, NumberFormats[config.NumberPrecision], CultureInfo.InvariantCulture);
        var exponent = destination[..written].IndexOf((byte)'E');
        if (exponent >= 0)
        {
            destination[exponent] = (byte)'e';
        }

        output.Advance(written);
    }

    private void Table(LuaState lua, IntPtr l, int index, int depth)
    {
        // A table holds two slots of the stack while it is walked (a key and its value): room is made for a run of
        // levels at once, since each check is a call into the machine.
        if (depth > config.EncodeMaxDepth || ((depth & (LevelsPerStackCheck - 1)) == 1 && !lua.CheckStack(LevelsPerStackCheck * 2 + 4)))
        {
            throw new JsonException($"Cannot serialise, excessive nesting ({depth})");
        }

        if (speculating && SpeculativeArray(lua, l, index, depth))
        {
            return;
        }

        // An empty table has no array evidence and is written as an object.
        var count = ArrayLength(l, index);
        if (count > 0)
        {
            Byte((byte)'[');
            for (var i = 1; i <= count; i++)
            {
                if (i > 1)
                {
                    Byte((byte)',');
                }

                RawGetInteger(l, index, i);
                Value(lua, l, GetTop(l), depth);
                SetTop(l, -2);
            }

            Byte((byte)']');
            return;
        }

        Object(lua, l, index, depth);
    }

    /// <summary>
    /// Writes the table as an array in the same walk that proves it one, when its keys come as 1, 2, 3, ... and
    /// nothing else: then every value is already on the stack and no second pass is needed. Returns false, with
    /// the output and the stack as they were, for any other table.
    /// </summary>
    private bool SpeculativeArray(LuaState lua, IntPtr l, int index, int depth)
    {
        var start = output.Length;
        long expected = 1;
        Byte((byte)'[');
        PushNil(l);
        while (Next(l, index) != 0)
        {
            if (Type(l, -2) != TypeNumber || IsInteger(l, -2) == 0 || ToInteger(l, -2, IntPtr.Zero) != expected)
            {
                SetTop(l, -3);
                output.Truncate(start);
                return false;
            }

            if (expected > 1)
            {
                Byte((byte)',');
            }

            Value(lua, l, GetTop(l), depth);
            SetTop(l, -2);
            expected++;
        }

        if (expected == 1)
        {
            output.Truncate(start);
            return false;
        }

        Byte((byte)']');
        return true;
    }

    private void Object(LuaState lua, IntPtr l, int index, int depth)
    {
        Byte((byte)'{');
        var first = true;
        PushNil(l);
        while (Next(l, index) != 0)
        {
            if (!first)
            {
                Byte((byte)',');
            }

            first = false;
            var key = GetTop(l) - 1;
            switch (Type(l, key))
            {
                case TypeString:
                    String(l, key);
                    break;
                case TypeNumber:
                    Byte((byte)'"');
                    Number(l, key);
                    Byte((byte)'"');
                    break;
                default:
                    throw Unsupported(lua.TypeName(lua.Type(key)), "table key must be a number or string");
            }

            Byte((byte)':');
            Value(lua, l, key + 1, depth);
            SetTop(l, -2);
        }

        Byte((byte)'}');
    }

    /// <summary>The array length of the table, or -1 when it is to be written as an object.</summary>
    private int ArrayLength(IntPtr l, int index)
    {
        long largest = 0;
        var items = 0;
        PushNil(l);
        while (Next(l, index) != 0)
        {
            if (Type(l, -2) == TypeNumber)
            {
                long key;
                if (IsInteger(l, -2) != 0)
                {
                    key = ToInteger(l, -2, IntPtr.Zero);
                }
                else
                {
                    var number = ToNumber(l, -2, IntPtr.Zero);
                    key = Math.Floor(number) == number && number is >= 1 and < long.MaxValue ? (long)number : 0;
                }

                if (key >= 1)
                {
                    largest = Math.Max(largest, key);
                    items++;
                    SetTop(l, -2);
                    continue;
                }
            }

            SetTop(l, -3);
            return -1;
        }

        if (config.SparseRatio > 0 && largest > items * (long)config.SparseRatio && largest > config.SparseSafe)
        {
            if (!config.SparseConvert)
            {
                throw new JsonException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }

        return checked((int)largest);
    }

    private void String(IntPtr l, int index)
    {
        var pointer = ToStringBytes(l, index, out var size);
        var text = new ReadOnlySpan<byte>(pointer, checked((int)size));
        output.Write((byte)'"');
        while (true)
        {
            var next = text.IndexOfAny(Escaped);
            var run = next < 0 ? text : text[..next];
            output.Write(run);
            if (next < 0)
            {
                break;
            }

            Escape(text[next]);
            text = text[(next + 1)..];
        }

        output.Write((byte)'"');
    }

    private void Escape(byte b)
    {
        var escape = output.Reserve(6);
        escape[0] = (byte)'\\';
        escape[1] = b switch
        {
            (byte)'"' or (byte)'\\' or (byte)'/' => b,
            (byte)'\b' => (byte)'b',
            (byte)'\f' => (byte)'f',
            (byte)'\n' => (byte)'n',
            (byte)'\r' => (byte)'r',
            (byte)'\t' => (byte)'t',
            _ => 0,
        };
        if (escape[1] != 0)
        {
            output.Advance(2);
            return;
        }

        "u00"u8.CopyTo(escape[1..]);
        escape[4] = (byte)"0123456789abcdef"[b >> 4];
        escape[5] = (byte)"0123456789abcdef"[b & 0xF];
        output.Advance(6);
    }

    private void Byte(byte b) => output.Write(b);

    private void Ascii(ReadOnlySpan<byte> text) => output.Write(text);
}

/// <summary>A JSON encode or decode failure; its message is the library's error text.</summary>
internal sealed class JsonException : Exception
{
    public JsonException(string message)
        : base(message)
    {
    }
}
