using System.Buffers.Binary;
using Fernwhistle.Lua.Libraries.Common;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// A Lua value to the wire form of a schema type, read as the native core reads it: fields by name and array items
/// by index through <see cref="LuaTableAccess"/> (an array ends at its first nil), maps by their pairs, strings
/// converted to numbers where a number is due and nothing else converted. Each struct writes its field part at
/// its maximum size, then its data, and closes the gap once the field part is known.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed unsafe class SprotoEncoder
{
    /// <summary>Structs nested this deep are refused (a table that holds itself, most likely).</summary>
    private const int MaxDepth = 64;

    /// <summary>The largest message, which also ends an array whose items never run out.</summary>
    private const int MaxSize = 0x1000000;

    /// <summary>Integers below this go inline in the field part.</summary>
    private const long InlineLimit = 0x7fff;

    private readonly ByteWriter writer;
    private readonly SprotoNames names;
    private readonly LuaTableAccess access;
    private long[] integers = new long[64];
    private int namesIndex;

    /// <summary>The stack index up to which room is known to be there, so lua_checkstack runs only when it may grow.</summary>
    private int stackRoom;

    public SprotoEncoder(ByteWriter writer, SprotoNames names, LuaTableAccess access)
    {
        this.writer = writer;
        this.names = names;
        this.access = access;
    }

    /// <summary>The bytes of the last encode.</summary>
    public ReadOnlySpan<byte> Written => writer.Written;

    /// <summary>Encodes the value at <paramref name="value"/> (an absolute index); the bytes are <see cref="Written"/>.</summary>
    public void Encode(LuaState lua, int value, SprotoType type)
    {
        writer.Reset();
        stackRoom = 0;
        names.PushTable(lua, type.Schema!);
        namesIndex = LuaFastCalls.GetTop(lua.Handle);
        Struct(lua, value, type, 0);
        LuaFastCalls.SetTop(lua.Handle, namesIndex - 1);
    }

    private void Struct(LuaState lua, int table, SprotoType type, int depth)
    {
        var fields = type.Fields;
        if (fields.Length == 0)
        {
            Write16(0);
            return;
        }

        if (depth >= MaxDepth)
        {
            throw new SprotoException("The table is too deep");
        }

        var l = lua.Handle;

        // Each field's value stays on the stack until the struct is done: one pop for all of them.
        var top = LuaFastCalls.GetTop(l);
        EnsureStack(lua, top, fields.Length);
        var reading = access.Of(lua, table);
        var runs = access.ScriptRuns;
        var start = writer.Length;
        var maxHeader = 2 + (4 * fields.Length);
        writer.Reserve(maxHeader);
        writer.Advance(maxHeader);
        var dataStart = writer.Length;
        var entries = fields.Length <= 32 ? stackalloc ushort[64] : new ushort[2 * fields.Length];
        var count = 0;
        var lastTag = -1;
        foreach (var field in fields)
        {
            if (access.ScriptRuns != runs)
            {
                reading = access.Of(lua, table);
                runs = access.ScriptRuns;
            }

            int kind;
            if (reading == TableReading.Raw)
            {
                // The name is one of the schema's, held in the names table, so finding it allocates nothing.
                kind = LuaFastCalls.GetFieldOfPlainTable(l, table, field.NativeName);
            }
            else
            {
                LuaFastCalls.RawGetInteger(l, namesIndex, field.Ordinal + 1);
                kind = access.Get(lua, table, reading);
            }

            if (kind == LuaFastCalls.TypeNil)
            {
                continue;
            }

            var gap = field.Tag - lastTag - 1;
            if (gap > 0)
            {
                // Tags are below 0x7fff (the schema reader refuses others), so one skip entry holds any gap.
                entries[count++] = (ushort)((2 * gap) - 1);
            }

            lastTag = field.Tag;
            entries[count++] = field.IsArray ? Array(lua, type, field, depth) : Single(lua, kind, type, field, depth);
        }

        LuaFastCalls.SetTop(l, top);

        var header = 2 + (2 * count);
        var data = writer.Length - dataStart;
        if (header < maxHeader)
        {
            var all = writer.Rewrite(start, maxHeader + data);
            all.Slice(maxHeader, data).CopyTo(all[header..]);
            writer.Truncate(start + header + data);
        }

        var head = writer.Rewrite(start, header);
        BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)count);
        if (BitConverter.IsLittleEndian)
        {
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(entries[..count]).CopyTo(head[2..]);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(head[(2 + (2 * i))..], entries[i]);
            }
        }

        if (writer.Length > MaxSize)
        {
            throw new SprotoException($"object is too large (>{MaxSize})");
        }
    }

    /// <summary>Room for <paramref name="values"/> more values above <paramref name="top"/>, and a margin for the reads in between.</summary>
    private void EnsureStack(LuaState lua, int top, int values)
    {
        const int Margin = 16;
        if (top + values + Margin <= stackRoom)
        {
            return;
        }

        if (!lua.CheckStack(values + (4 * Margin)))
        {
            throw new SprotoException("stack overflow");
        }

        stackRoom = top + values + (4 * Margin);
    }

    /// <summary>Writes a non-array field's value (on top of the stack) and returns its field-part entry.</summary>
    private ushort Single(LuaState lua, int kind, SprotoType type, SprotoField field, int depth)
    {
        var l = lua.Handle;
        switch (field.Kind)
        {
            case SprotoBuiltin.Integer:
                var n = Integer(l, kind, type, field, 0);
                if (n is >= 0 and < InlineLimit)
                {
                    return (ushort)((n + 1) * 2);
                }

                var block = writer.Reserve(12);
                if (n is >= int.MinValue and <= int.MaxValue)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(block, 4);
                    BinaryPrimitives.WriteInt32LittleEndian(block[4..], (int)n);
                    writer.Advance(8);
                }
                else
                {
                    BinaryPrimitives.WriteInt32LittleEndian(block, 8);
                    BinaryPrimitives.WriteInt64LittleEndian(block[4..], n);
                    writer.Advance(12);
                }

                return 0;
            case SprotoBuiltin.Boolean:
                if (kind != LuaFastCalls.TypeBoolean)
                {
                    throw NotA(lua, type, field, 0, "boolean");
                }

                return LuaFastCalls.ToBoolean(l, -1) != 0 ? (ushort)4 : (ushort)2;
            case SprotoBuiltin.Double:
                var number = writer.Reserve(12);
                BinaryPrimitives.WriteInt32LittleEndian(number, 8);
                BinaryPrimitives.WriteDoubleLittleEndian(number[4..], LuaFastCalls.ToNumber(l, -1, IntPtr.Zero));
                writer.Advance(12);
                return 0;
            case SprotoBuiltin.String:
                if (kind != LuaFastCalls.TypeString)
                {
                    throw NotA(lua, type, field, 0, "string");
                }

                var bytes = View(l, -1);
                Write32(bytes.Length);
                writer.Write(bytes);
                return 0;
            default:
                var mark = BeginBlock();
                Struct(lua, LuaFastCalls.GetTop(l), field.Struct!, depth + 1);
                EndBlock(mark);
                return 0;
        }
    }

    /// <summary>Writes an array field's block from the value on top of the stack; its entry is always a data block.</summary>
    private ushort Array(LuaState lua, SprotoType type, SprotoField field, int depth)
    {
        var l = lua.Handle;
        var array = LuaFastCalls.GetTop(l);
        if (LuaFastCalls.Type(l, array) != LuaFastCalls.TypeTable)
        {
            throw new SprotoException(
                $"{type.Name}.{field.Name}(1) should be a table or an userdata with metamethods (Is a {LibraryArgs.TypeName(lua, array)})");
        }

        var mark = BeginBlock();
        if (field.Kind == SprotoBuiltin.Struct && (field.Key >= 0 || field.IsMap))
        {
            Map(lua, array, field, depth);
        }
        else
        {
            var reading = access.Of(lua, array);
            switch (field.Kind)
            {
                case SprotoBuiltin.Integer:
                    Integers(lua, array, reading, type, field);
                    break;
                case SprotoBuiltin.Double:
                    Doubles(lua, array, reading);
                    break;
                default:
                    Items(lua, array, reading, type, field, depth);
                    break;
            }
        }

        EndBlock(mark);
        return 0;
    }

    private void Integers(LuaState lua, int array, TableReading reading, SprotoType type, SprotoField field)
    {
        var l = lua.Handle;
        var count = 0;
        var wide = false;
        for (var i = 1L; ; i++)
        {
            var kind = access.GetItem(lua, array, reading, i);
            if (kind == LuaFastCalls.TypeNil)
            {
                LuaFastCalls.SetTop(l, -2);
                break;
            }

            var n = Integer(l, kind, type, field, i);
            LuaFastCalls.SetTop(l, -2);
            if (count == integers.Length)
            {
                if (count * 8 > MaxSize)
                {
                    throw new SprotoException($"object is too large (>{MaxSize})");
                }

                System.Array.Resize(ref integers, count * 2);
            }

            integers[count++] = n;
            wide |= n is < int.MinValue or > int.MaxValue;
        }

        if (count == 0)
        {
            return;
        }

        writer.Write(wide ? (byte)8 : (byte)4);
        foreach (var n in integers.AsSpan(0, count))
        {
            if (wide)
            {
                Write64(n);
            }
            else
            {
                Write32((int)n);
            }
        }
    }

    private void Doubles(LuaState lua, int array, TableReading reading)
    {
        var l = lua.Handle;
        for (var i = 1L; ; i++)
        {
            if (access.GetItem(lua, array, reading, i) == LuaFastCalls.TypeNil)
            {
                LuaFastCalls.SetTop(l, -2);
                return;
            }

            if (i == 1)
            {
                writer.Write(8);
            }

            Write64(BitConverter.DoubleToInt64Bits(LuaFastCalls.ToNumber(l, -1, IntPtr.Zero)));
            LuaFastCalls.SetTop(l, -2);
            CheckSize();
        }
    }

    /// <summary>Booleans, strings and structs, each item in turn until the first nil.</summary>
    private void Items(LuaState lua, int array, TableReading reading, SprotoType type, SprotoField field, int depth)
    {
        var l = lua.Handle;
        for (var i = 1L; ; i++)
        {
            var kind = access.GetItem(lua, array, reading, i);
            if (kind == LuaFastCalls.TypeNil)
            {
                LuaFastCalls.SetTop(l, -2);
                return;
            }

            switch (field.Kind)
            {
                case SprotoBuiltin.Boolean:
                    if (kind != LuaFastCalls.TypeBoolean)
                    {
                        throw NotA(lua, type, field, i, "boolean");
                    }

                    writer.Write(LuaFastCalls.ToBoolean(l, -1) != 0 ? (byte)1 : (byte)0);
                    break;
                case SprotoBuiltin.String:
                    if (kind != LuaFastCalls.TypeString)
                    {
                        throw NotA(lua, type, field, i, "string");
                    }

                    var bytes = View(l, -1);
                    Write32(bytes.Length);
                    writer.Write(bytes);
                    break;
                default:
                    var mark = BeginBlock();
                    Struct(lua, LuaFastCalls.GetTop(l), field.Struct!, depth + 1);
                    EndBlock(mark);
                    break;
            }

            LuaFastCalls.SetTop(l, -2);
            CheckSize();
        }
    }

    /// <summary>
    /// An array of structs kept by key: each value of the table's pairs is one struct; for a two-field map type,
    /// each key and value become the struct's first and second field.
    /// </summary>
    private void Map(LuaState lua, int table, SprotoField field, int depth)
    {
        var l = lua.Handle;
        var walk = LuaFastCalls.GetTop(l) + 1;
        var throughPairs = access.StartPairs(lua, table);
        while (access.NextPair(lua, table, walk, throughPairs))
        {
            var mark = BeginBlock();
            if (field.IsMap)
            {
                Pair(lua, field.Struct!, depth + 1);
            }
            else
            {
                Struct(lua, LuaFastCalls.GetTop(l), field.Struct!, depth + 1);
            }

            EndBlock(mark);
            LuaFastCalls.SetTop(l, -3);
            CheckSize();
        }

        LuaFastCalls.SetTop(l, walk - 1);
    }

    /// <summary>The key and value on top of the stack as the map type's first and second field.</summary>
    private void Pair(LuaState lua, SprotoType entry, int depth)
    {
        var l = lua.Handle;
        var key = LuaFastCalls.GetTop(l) - 1;
        access.NoteScriptRun();
        lua.CreateTable(0, 2);
        for (var i = 0; i < 2 && i < entry.Fields.Length; i++)
        {
            LuaFastCalls.RawGetInteger(l, namesIndex, entry.Fields[i].Ordinal + 1);
            LuaFastCalls.PushCopy(l, key + i);
            lua.RawSet(-3);
        }

        Struct(lua, LuaFastCalls.GetTop(l), entry, depth);
        LuaFastCalls.SetTop(l, -2);
    }

    /// <summary>The integer on top of the stack: a decimal field scales any number (others count as 0); otherwise it must convert exactly.</summary>
    private static long Integer(IntPtr l, int kind, SprotoType type, SprotoField field, long index)
    {
        if (field.Extra > 0)
        {
            return (long)Math.Round(LuaFastCalls.ToNumber(l, -1, IntPtr.Zero) * field.Extra, MidpointRounding.AwayFromZero);
        }

        int isNumber;
        var n = LuaFastCalls.ToInteger(l, -1, (IntPtr)(&isNumber));
        if (isNumber == 0)
        {
            throw new SprotoException(
                $"{type.Name}.{field.Name}[{index}] is not an integer (Is a {TypeName(kind)})");
        }

        return n;
    }

    private static SprotoException NotA(LuaState lua, SprotoType type, SprotoField field, long index, string expected) =>
        new($"{type.Name}.{field.Name}[{index}] is not a {expected} (Is a {LibraryArgs.TypeName(lua, -1)})");

    private static string TypeName(int kind) => kind switch
    {
        LuaFastCalls.TypeBoolean => "boolean",
        LuaFastCalls.TypeNumber => "number",
        LuaFastCalls.TypeString => "string",
        LuaFastCalls.TypeTable => "table",
        LuaFastCalls.TypeFunction => "function",
        LuaFastCalls.TypeLightUserData or LuaFastCalls.TypeUserData => "userdata",
        _ => "thread",
    };

    private static ReadOnlySpan<byte> View(IntPtr l, int index)
    {
        var pointer = LuaFastCalls.ToStringBytes(l, index, out var length);
        return new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    private void CheckSize()
    {
        if (writer.Length > MaxSize)
        {
            throw new SprotoException($"object is too large (>{MaxSize})");
        }
    }

    private int BeginBlock()
    {
        writer.Reserve(4);
        writer.Advance(4);
        return writer.Length;
    }

    private void EndBlock(int mark) => BinaryPrimitives.WriteInt32LittleEndian(writer.Rewrite(mark - 4, 4), writer.Length - mark);

    private void Write16(int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(writer.Reserve(2), (ushort)value);
        writer.Advance(2);
    }

    private void Write32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(writer.Reserve(4), value);
        writer.Advance(4);
    }

    private void Write64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(writer.Reserve(8), value);
        writer.Advance(8);
    }
}
