/*
 * Reads a message in one forward pass and builds the result directly on the Lua stack. Decode
 * pushes the schema's table of field names and the target table, then Struct reads the entry words
 * and sends values to Single or Array. Strings and structs inside arrays go on to Objects, and
 * nested structs return to Struct through SubStruct. Tables are addressed by absolute stack index,
 * because pushing names and values shifts relative ones. The position of the names table is kept
 * in a field, so an instance can serve only one decode at a time.
 */
using System.Buffers.Binary;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// The wire form of a schema type to a Lua table, as the native core builds it: fields of unknown tags are skipped,
/// an empty array block gives an empty table, a struct must fill its block exactly, and any malformed length is a
/// "decode error". The collector pauses meanwhile, so tables and strings are made with the fast calls.
/// </summary>
internal sealed unsafe class SprotoDecoder
{
    /// <summary>Structs nested this deep are refused, as the encoder refuses them.</summary>
    private const int MaxDepth = 64;

    private readonly SprotoNames names;
    /// <summary>
    /// Absolute stack index of the names table, where slot Ordinal + 1 holds a field's name; set by
    /// each Decode and meaningless after it.
    /// </summary>
    private int namesIndex;

    public SprotoDecoder(SprotoNames names)
    {
        this.names = names;
    }

    /// <summary>Pushes the decoded table (the one at <paramref name="into"/>, or a new one for 0); returns the bytes the message took.</summary>
    public int Decode(LuaState lua, ReadOnlySpan<byte> data, SprotoType type, int into)
    {
        // The previous state is remembered so that a collector the caller had already stopped
        // stays stopped afterwards.
        var collecting = lua.GarbageCollector(LuaGC.IsRunning, 0) != 0;
        if (collecting)
        {
            lua.GarbageCollector(LuaGC.Stop, 0);
        }

        try
        {
            names.PushTable(lua, type.Schema!);
            namesIndex = LuaFastCalls.GetTop(lua.Handle);
            if (into == 0)
            {
                LuaFastCalls.CreateTableWhileStopped(lua.Handle, 0, type.Fields.Length);
            }
            else
            {
                // The names table is already above it, so a relative index would now miss: the
                // caller must pass an absolute one. Fields absent from the message keep their old
                // values in this table.
                LuaFastCalls.PushCopy(lua.Handle, into);
            }

            var used = Struct(lua, data, type, 0);
            // Taking out the names table from below leaves the decoded table on top.
            lua.Remove(namesIndex);
            return used;
        }
        finally
        {
            if (collecting)
            {
                lua.GarbageCollector(LuaGC.Restart, 0);
            }
        }
    }

    /// <summary>Fills the table on top of the stack; returns the bytes the struct took.</summary>
    private int Struct(LuaState lua, ReadOnlySpan<byte> data, SprotoType type, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new SprotoException("The table is too deep");
        }

        // Runs at depths 0, 16, 32 and 48, each time asking for 80 slots, or five a level. A level
        // holds two across a nested call (a name or array, and the child table); the rest is for
        // short-lived values.
        if (depth % 16 == 0 && !lua.CheckStack(80))
        {
            throw new SprotoException("stack overflow");
        }

        var l = lua.Handle;
        var table = LuaFastCalls.GetTop(l);
        if (data.Length < 2)
        {
            throw Malformed();
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(data);
        // The entry words come first and the data blocks follow them, so position starts at the
        // first block: 3 entries put it at byte 8.
        var position = 2 + (2 * count);
        if (position > data.Length)
        {
            throw Malformed();
        }

        var tag = -1;
        for (var i = 0; i < count; i++)
        {
            // The tag only ever grows, so one struct cannot set the same field twice.
            tag++;
            int entry = BinaryPrimitives.ReadUInt16LittleEndian(data[(2 + (2 * i))..]);
            // An odd entry carries no value and skips tags. As the first entry, 3 moves tag from
            // -1 to 0 and then to 1, so the next value belongs to tag 2.
            if ((entry & 1) != 0)
            {
                tag += entry / 2;
                continue;
            }

            // An even entry above zero holds its value plus one, doubled: 12 gives 5 and 2 gives
            // 0. Entry 0 gives -1, meaning that the value is in the next data block.
            var inline = (entry / 2) - 1;
            var block = ReadOnlySpan<byte>.Empty;
            if (inline < 0)
            {
                if (data.Length - position < 4)
                {
                    throw Malformed();
                }

                var length = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
                // Compared unsigned and before the casts, so a length beyond int range is refused
                // here instead of turning negative.
                if (length > (uint)(data.Length - position - 4))
                {
                    throw Malformed();
                }

                block = data.Slice(position + 4, (int)length);
                // Moves on before the field is looked up, so the block of an unknown tag is
                // stepped over too.
                position += 4 + (int)length;
            }

            var field = type.ByTag(tag);
            if (field is null)
            {
                continue;
            }

            if (inline >= 0)
            {
                if (field.IsArray || field.Kind is not (SprotoBuiltin.Integer or SprotoBuiltin.Boolean))
                {
                    throw Malformed();
                }

                // The name goes on the stack before the value, because the raw set takes the key
                // from below the value and pops both.
                LuaFastCalls.RawGetInteger(l, namesIndex, field.Ordinal + 1);
                PushInteger(l, field, inline);
                LuaFastCalls.RawSetWhileStopped(l, table);
            }
            else if (field.IsArray)
            {
                Array(lua, block, table, field, depth);
            }
            else
            {
                LuaFastCalls.RawGetInteger(l, namesIndex, field.Ordinal + 1);
                Single(lua, block, field, depth);
                LuaFastCalls.RawSetWhileStopped(l, table);
            }
        }

        // Bytes after the last block are not an error here; SubStruct compares this count with its
        // block, while Decode passes it to the caller.
        return position;
    }

    /// <summary>
    /// Pushes one value from a data block, leaving the caller to store it. A boolean falls to the
    /// default and is refused, as it may only come inline.
    /// </summary>
    private void Single(LuaState lua, ReadOnlySpan<byte> block, SprotoField field, int depth)
    {
        var l = lua.Handle;
        switch (field.Kind)
        {
            case SprotoBuiltin.Integer:
                PushInteger(l, field, Number(block));
                break;
            case SprotoBuiltin.Double:
                LuaFastCalls.PushNumber(l, BitConverter.Int64BitsToDouble(Number(block)));
                break;
            case SprotoBuiltin.String:
                PushString(l, block);
                break;
            case SprotoBuiltin.Struct:
                SubStruct(lua, block, field.Struct!, depth);
                break;
            default:
                throw Malformed();
        }
    }

    /// <summary>
    /// Builds the array and stores it in the struct at the given index, leaving the stack at the
    /// height it had on entry.
    /// </summary>
    private void Array(LuaState lua, ReadOnlySpan<byte> block, int table, SprotoField field, int depth)
    {
        var l = lua.Handle;
        if (block.Length == 0)
        {
            SetArray(l, table, field, 0);
            LuaFastCalls.SetTop(l, -2);
            return;
        }

        switch (field.Kind)
        {
            case SprotoBuiltin.Integer or SprotoBuiltin.Double:
                var size = block[0];
                var values = block[1..];
                // The first byte is the item width, shared by all the items. A block of 9 bytes
                // starting with 4 holds two integers; one with only the width byte gives an empty
                // table. Testing the width first also keeps zero out of the remainder.
                if (size is not (4 or 8) || values.Length % size != 0)
                {
                    throw Malformed();
                }

                var count = values.Length / size;
                SetArray(l, table, field, count);
                for (var i = 0; i < count; i++)
                {
                    // Both branches widen to long, so a negative 4-byte item keeps its sign.
                    var n = size == 4
                        ? BinaryPrimitives.ReadInt32LittleEndian(values[(i * 4)..])
                        : BinaryPrimitives.ReadInt64LittleEndian(values[(i * 8)..]);
                    if (field.Kind == SprotoBuiltin.Double)
                    {
                        LuaFastCalls.PushNumber(l, BitConverter.Int64BitsToDouble(n));
                    }
                    else
                    {
                        PushInteger(l, field, n);
                    }

                    LuaFastCalls.RawSetIntegerWhileStopped(l, -2, i + 1);
                }

                break;
            case SprotoBuiltin.Boolean:
                // Booleans have no width byte: each byte is an item, and anything but zero is
                // true.
                SetArray(l, table, field, block.Length);
                for (var i = 0; i < block.Length; i++)
                {
                    LuaFastCalls.PushBoolean(l, block[i] != 0 ? 1 : 0);
                    LuaFastCalls.RawSetIntegerWhileStopped(l, -2, i + 1);
                }

                break;
            default:
                Objects(lua, block, table, field, depth);
                // Objects has already popped the array, so this must not reach the pop below.
                return;
        }

        LuaFastCalls.SetTop(l, -2);
    }

    /// <summary>Strings and structs, each with its length; structs kept by key go into the table by that key.</summary>
    private void Objects(LuaState lua, ReadOnlySpan<byte> block, int table, SprotoField field, int depth)
    {
        var l = lua.Handle;
        // The number of items is unknown until the block has been walked, so no size is given.
        SetArray(l, table, field, 0);
        var array = LuaFastCalls.GetTop(l);
        var index = 1;
        while (block.Length > 0)
        {
            if (block.Length < 4)
            {
                throw Malformed();
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(block);
            if (length > (uint)(block.Length - 4))
            {
                throw Malformed();
            }

            var item = block.Slice(4, (int)length);
            // Each round drops at least the four length bytes, so the loop ends even when items
            // are empty.
            block = block[(4 + (int)length)..];
            if (field.Kind == SprotoBuiltin.String)
            {
                PushString(l, item);
                LuaFastCalls.RawSetIntegerWhileStopped(l, array, index++);
                continue;
            }

            var entry = field.Struct!;
            SubStruct(lua, item, entry, depth);
            // The map test comes first, so a map field is stored by pairs even if it also has a
            // key tag. Only plain lists advance index.
            if (field.IsMap)
            {
                Pair(lua, array, entry, field);
            }
            else if (field.Key >= 0)
            {
                Keyed(lua, array, entry.ByTag(field.Key), field);
            }
            else
            {
                LuaFastCalls.RawSetIntegerWhileStopped(l, array, index++);
            }
        }

        LuaFastCalls.SetTop(l, array - 1);
    }

    /// <summary>array[struct's key] = the struct on top of the stack, popping it.</summary>
    private void Keyed(LuaState lua, int array, SprotoField? keyField, SprotoField field)
    {
        var l = lua.Handle;
        var item = LuaFastCalls.GetTop(l);
        // Field leaves the key on the stack for the set below. A key tag unknown to the struct
        // type and a key missing from this item give the same error.
        if (keyField is null || Field(l, item, keyField) == LuaFastCalls.TypeNil)
        {
            throw new SprotoException($"Can't find main index (tag={field.Key}) in [{field.Name}]");
        }

        // The set consumes the key and this copy, and the last line pops the struct itself. A
        // later item with an equal key replaces the earlier one.
        LuaFastCalls.PushCopy(l, item);
        LuaFastCalls.RawSetWhileStopped(l, array);
        LuaFastCalls.SetTop(l, -2);
    }

    /// <summary>array[first field] = second field of the two-field struct on top of the stack, popping it.</summary>
    private void Pair(LuaState lua, int array, SprotoType entry, SprotoField field)
    {
        var l = lua.Handle;
        var item = LuaFastCalls.GetTop(l);
        if (entry.Fields.Length < 1 || Field(l, item, entry.Fields[0]) == LuaFastCalls.TypeNil)
        {
            throw new SprotoException($"Can't find key field in [{field.Name}]");
        }

        // The first field's value is already on the stack as the key; this puts the second above
        // it, in the order the raw set needs.
        if (entry.Fields.Length < 2 || Field(l, item, entry.Fields[1]) == LuaFastCalls.TypeNil)
        {
            throw new SprotoException($"Can't find value field in [{field.Name}]");
        }

        LuaFastCalls.RawSetWhileStopped(l, array);
        LuaFastCalls.SetTop(l, -2);
    }

    /// <summary>
    /// Pushes the field's value, nil if absent, and returns its Lua type. The name is pushed first
    /// and the get replaces it, so the table index must be absolute.
    /// </summary>
    private int Field(IntPtr l, int table, SprotoField field)
    {
        LuaFastCalls.RawGetInteger(l, namesIndex, field.Ordinal + 1);
        return LuaFastCalls.RawGet(l, table);
    }

    /// <summary>Pushes a new table for the array field, stored in the struct at <paramref name="table"/>.</summary>
    private void SetArray(IntPtr l, int table, SprotoField field, int count)
    {
        // Stored in the struct before it is filled: the copy is consumed by the set, and the
        // original stays on top for the caller to fill and pop.
        LuaFastCalls.CreateTableWhileStopped(l, count, 0);
        LuaFastCalls.RawGetInteger(l, namesIndex, field.Ordinal + 1);
        LuaFastCalls.PushCopy(l, -2);
        LuaFastCalls.RawSetWhileStopped(l, table);
    }

    /// <summary>
    /// Leaves the new table on top, filled from the whole block; leftover bytes make the message
    /// malformed.
    /// </summary>
    private void SubStruct(LuaState lua, ReadOnlySpan<byte> block, SprotoType type, int depth)
    {
        LuaFastCalls.CreateTableWhileStopped(lua.Handle, 0, type.Fields.Length);
        if (Struct(lua, block, type, depth + 1) != block.Length)
        {
            throw Malformed();
        }
    }

    /// <summary>A 4-byte integer (sign-extended) or an 8-byte one; doubles take the same path and keep the bits.</summary>
    private static long Number(ReadOnlySpan<byte> block) => block.Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(block),
        8 => BinaryPrimitives.ReadInt64LittleEndian(block),
        _ => throw Malformed(),
    };

    /// <summary>
    /// Also serves inline booleans. A positive Extra is a divisor: with 100, the wire value 1234
    /// becomes the number 12.34, while without it the value stays a Lua integer.
    /// </summary>
    private static void PushInteger(IntPtr l, SprotoField field, long value)
    {
        if (field.Kind == SprotoBuiltin.Boolean)
        {
            LuaFastCalls.PushBoolean(l, value != 0 ? 1 : 0);
        }
        else if (field.Extra > 0)
        {
            LuaFastCalls.PushNumber(l, value / (double)field.Extra);
        }
        else
        {
            LuaFastCalls.PushInteger(l, value);
        }
    }

    private static void PushString(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, passed with length zero.
        fixed (byte* pointer = bytes)
        {
            LuaFastCalls.PushStringWhileStopped(l, pointer, (nuint)bytes.Length);
        }
    }

    private static SprotoException Malformed() => new("decode error");
}
