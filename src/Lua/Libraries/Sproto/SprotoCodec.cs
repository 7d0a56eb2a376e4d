/*
 * Encodes Lua tables into binary messages and decodes them back, guided by a SprotoType. A message
 * is a count, that many 16-bit entries, and then the data blocks of the fields whose entry is 0,
 * in the same order. Encode and Decode each handle one struct and call themselves through the
 * array and single-value helpers for nested ones, with depth counting the levels. All levels of an
 * encode append to the one shared writer, while each Decode reads its own span. Values travel on
 * the Lua stack, so every helper must leave it as its caller expects; bad data raises
 * SprotoException.
 */
using System.Buffers.Binary;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// Messages of a schema type to and from Lua tables, straight from the stack. Small non-negative integers
/// and booleans go inline in the field part; everything else is a data block.
/// </summary>
internal sealed class SprotoCodec
{
    /// <summary>
    /// Ends the recursion for a table that contains itself, which would otherwise never finish.
    /// </summary>
    private const int MaxDepth = 100;
    /// <summary>
    /// An inline value n is stored as 2(n + 1) in 16 bits. The largest allowed, 32766, gives 65534;
    /// 32767 would give 65536 and no longer fit.
    /// </summary>
    private const long InlineLimit = 0x7fff;

    private readonly SprotoWriter writer;

    public SprotoCodec(SprotoWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>
    /// table must be an absolute index, because values are pushed while it is in use. The fields of
    /// the type must be in rising tag order, as a tag is written only as its distance from the one
    /// before.
    /// </summary>
    public void Encode(LuaState lua, int table, SprotoType type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new SprotoException($"{type.Name} nested too deeply (is a table its own field?)");
        }

        // Each level keeps values on the stack while it goes deeper, so each reserves its own
        // slots. A map needs the most, six: the field's value, key, value, pair table, field name
        // and a copy.
        if (!lua.CheckStack(8))
        {
            throw new SprotoException("stack overflow while encoding");
        }

        var entries = new List<int>(type.Fields.Length);
        var withData = new List<SprotoField>();
        var lastTag = -1;
        foreach (var field in type.Fields)
        {
            LuaText.Push(lua, field.Name);
            // A nil field is left out of the message altogether; the tag gap before the next field
            // shows that it is missing. The raw get runs no metamethods.
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }

            var entry = Inline(lua, lua.GetTop(), type, field);
            lua.Pop(1);
            // Odd entries skip tags. After tag 0, a field with tag 3 leaves a gap of 2, written as
            // 2 * 2 - 1 = 3. A gap above 32767 is split, since one entry can hold at most 65533.
            for (var gap = field.Tag - lastTag - 1; gap > 0;)
            {
                var skip = Math.Min(gap, (int)InlineLimit);
                entries.Add((2 * skip) - 1);
                gap -= skip;
            }

            entries.Add(entry);
            lastTag = field.Tag;
            if (entry == 0)
            {
                withData.Add(field);
            }
        }

        // The count includes the skip entries, not just the fields that are present.
        writer.UInt16(entries.Count);
        foreach (var entry in entries)
        {
            writer.UInt16(entry);
        }

        // The second pass must follow the order of the entries, because blocks carry no tag and
        // the decoder pairs them with the 0 entries by position.
        foreach (var field in withData)
        {
            LuaText.Push(lua, field.Name);
            lua.RawGet(table);
            var mark = writer.BeginBlock();
            Data(lua, lua.GetTop(), type, field, depth);
            writer.EndBlock(mark);
            lua.Pop(1);
        }
    }

    /// <summary>Decodes into the table on top of the stack; returns the bytes the message took.</summary>
    public int Decode(LuaState lua, ReadOnlySpan<byte> data, SprotoType type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new SprotoException($"{type.Name} nested too deeply");
        }

        if (!lua.CheckStack(8))
        {
            throw new SprotoException("stack overflow while decoding");
        }

        // Taken before anything is pushed; the name and value of each field then go on top and
        // RawSet removes both.
        var table = lua.GetTop();
        var reader = new SprotoReader(data);
        while (reader.Next(out var tag, out var value))
        {
            // The block is read even when the tag is unknown, so that the reader stays in step.
            // That is how a message with fields missing from this schema can still be decoded.
            var block = value is null ? reader.Block() : default;
            var field = type.ByTag(tag);
            if (field is null)
            {
                continue;
            }

            LuaText.Push(lua, field.Name);
            if (value is { } number)
            {
                // Only single integers and booleans may be inline; for any other field the message
                // does not fit the schema.
                if (field.IsArray || field.Kind is not (SprotoBuiltin.Integer or SprotoBuiltin.Boolean))
                {
                    throw new SprotoException($"{type.Name}.{field.Name} is not an integer or a boolean, but the message holds one");
                }

                PushInteger(lua, field, number);
            }
            else if (field.IsArray)
            {
                DecodeArray(lua, block, type, field, depth);
            }
            else
            {
                DecodeSingle(lua, block, type, field, depth);
            }

            lua.RawSet(table);
        }

        return reader.Position;
    }

    /// <summary>
    /// Gives the entry for the field: 0 sends it to a data block, an even number holds the value
    /// itself. The integer 5 gives 12, false gives 2 and true gives 4, the same as the integers 0
    /// and 1. Negative integers and those from 32767 up get 0.
    /// </summary>
    private static int Inline(LuaState lua, int value, SprotoType type, SprotoField field)
    {
        if (field.IsArray)
        {
            return 0;
        }

        switch (field.Kind)
        {
            case SprotoBuiltin.Boolean:
                if (lua.Type(value) != LuaType.Boolean)
                {
                    throw Mismatch(lua, value, type, field, "boolean");
                }

                return lua.ToBoolean(value) ? 4 : 2;
            case SprotoBuiltin.Integer:
                var n = Integer(lua, value, type, field);
                return n is >= 0 and < InlineLimit ? (int)((n + 1) * 2) : 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Writes the contents of a block that the caller has opened. Booleans have no case here, since
    /// Inline never returns 0 for a single one.
    /// </summary>
    private void Data(LuaState lua, int value, SprotoType type, SprotoField field, int depth)
    {
        if (field.IsArray)
        {
            EncodeArray(lua, value, type, field, depth);
            return;
        }

        switch (field.Kind)
        {
            case SprotoBuiltin.Integer:
                WriteInteger(Integer(lua, value, type, field));
                break;
            case SprotoBuiltin.Double:
                writer.Int64(BitConverter.DoubleToInt64Bits(Number(lua, value, type, field)));
                break;
            case SprotoBuiltin.String:
                // Numbers are accepted as Lua does for strings, but decoding pushes a string, so
                // the number type is lost.
                if (lua.Type(value) is not (LuaType.String or LuaType.Number))
                {
                    throw Mismatch(lua, value, type, field, "string");
                }

                writer.Raw(LuaText.View(lua, value));
                break;
            case SprotoBuiltin.Struct:
                ExpectTable(lua, value, type, field);
                Encode(lua, value, field.Struct!, depth + 1);
                break;
        }
    }

    private void EncodeArray(LuaState lua, int value, SprotoType type, SprotoField field, int depth)
    {
        ExpectTable(lua, value, type, field);
        // With a key field, only the table's values are written; their Lua keys are dropped, and
        // decoding takes each key from the item's own field instead.
        if (field.Kind == SprotoBuiltin.Struct && (field.Key >= 0 || field.IsMap))
        {
            // A map: each value (or key and value) becomes one struct of the array.
            lua.PushNil();
            // Next pops a key and pushes the following key and value. The Pop at the end of the
            // loop removes only the value, because the key must stay for the next step. The order
            // of the pairs is not defined, so equal tables may give different bytes.
            while (lua.Next(value))
            {
                var mark = writer.BeginBlock();
                if (field.IsMap)
                {
                    EncodePair(lua, lua.GetTop() - 1, lua.GetTop(), field.Struct!, depth);
                }
                else
                {
                    ExpectTable(lua, lua.GetTop(), type, field);
                    Encode(lua, lua.GetTop(), field.Struct!, depth + 1);
                }

                writer.EndBlock(mark);
                lua.Pop(1);
            }

            return;
        }

        var count = (long)lua.RawLen(value);
        // An empty array writes nothing, not even the size byte, and DecodeArray reads an empty
        // block as an empty table.
        if (count == 0)
        {
            return;
        }

        if (field.Kind == SprotoBuiltin.Integer)
        {
            // One size byte serves the whole array, so a first pass looks for a value beyond 32
            // bits. {1, 2147483648} is written as the byte 8 and two 8-byte values, 17 bytes in
            // all; {1, 2} takes 9.
            var wide = false;
            for (var i = 1; i <= count; i++)
            {
                lua.RawGetInteger(value, i);
                var n = Integer(lua, lua.GetTop(), type, field);
                wide |= n is < int.MinValue or > int.MaxValue;
                lua.Pop(1);
            }

            writer.Byte(wide ? (byte)8 : (byte)4);
            for (var i = 1; i <= count; i++)
            {
                lua.RawGetInteger(value, i);
                var n = Integer(lua, lua.GetTop(), type, field);
                if (wide)
                {
                    writer.Int64(n);
                }
                else
                {
                    writer.Int32((int)n);
                }

                lua.Pop(1);
            }

            return;
        }

        if (field.Kind == SprotoBuiltin.Double)
        {
            writer.Byte(8);
        }

        for (var i = 1; i <= count; i++)
        {
            // A hole inside the length is read as nil and rejected by the type check of the item.
            lua.RawGetInteger(value, i);
            var item = lua.GetTop();
            switch (field.Kind)
            {
                case SprotoBuiltin.Boolean:
                    if (lua.Type(item) != LuaType.Boolean)
                    {
                        throw Mismatch(lua, item, type, field, "boolean");
                    }

                    writer.Byte(lua.ToBoolean(item) ? (byte)1 : (byte)0);
                    break;
                case SprotoBuiltin.Double:
                    writer.Int64(BitConverter.DoubleToInt64Bits(Number(lua, item, type, field)));
                    break;
                case SprotoBuiltin.String:
                    if (lua.Type(item) is not (LuaType.String or LuaType.Number))
                    {
                        throw Mismatch(lua, item, type, field, "string");
                    }

                    var bytes = LuaText.View(lua, item);
                    // Strings differ in length, so each carries its own in front: "ab" takes 6
                    // bytes.
                    writer.Int32(bytes.Length);
                    writer.Raw(bytes);
                    break;
                default:
                    ExpectTable(lua, item, type, field);
                    var mark = writer.BeginBlock();
                    Encode(lua, item, field.Struct!, depth + 1);
                    writer.EndBlock(mark);
                    break;
            }

            lua.Pop(1);
        }
    }

    /// <summary>A key and a value as the two-field struct of a map.</summary>
    private void EncodePair(LuaState lua, int key, int value, SprotoType entry, int depth)
    {
        if (entry.Fields.Length != 2)
        {
            throw new SprotoException($"{entry.Name} must have two fields to be a map entry");
        }

        lua.CreateTable(0, 2);
        LuaText.Push(lua, entry.Fields[0].Name);
        lua.PushCopy(key);
        lua.RawSet(-3);
        LuaText.Push(lua, entry.Fields[1].Name);
        lua.PushCopy(value);
        lua.RawSet(-3);
        Encode(lua, lua.GetTop(), entry, depth + 1);
        lua.Pop(1);
    }

    /// <summary>
    /// Pushes exactly one value, which Decode then stores under the field's name.
    /// </summary>
    private void DecodeSingle(LuaState lua, ReadOnlySpan<byte> block, SprotoType type, SprotoField field, int depth)
    {
        switch (field.Kind)
        {
            case SprotoBuiltin.Integer:
                // The block length alone tells the width, matching WriteInteger; the 4-byte form
                // is signed and is widened to long.
                PushInteger(lua, field, block.Length switch
                {
                    4 => BinaryPrimitives.ReadInt32LittleEndian(block),
                    8 => BinaryPrimitives.ReadInt64LittleEndian(block),
                    _ => throw new SprotoException($"{type.Name}.{field.Name}: an integer of {block.Length} bytes"),
                });
                break;
            case SprotoBuiltin.Double:
                if (block.Length != 8)
                {
                    throw new SprotoException($"{type.Name}.{field.Name}: a double of {block.Length} bytes");
                }

                lua.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(block));
                break;
            case SprotoBuiltin.String:
                LuaText.PushBytes(lua, block);
                break;
            case SprotoBuiltin.Struct:
                lua.NewTable();
                Decode(lua, block, field.Struct!, depth + 1);
                break;
            default:
                throw new SprotoException($"{type.Name}.{field.Name}: a boolean in a data block");
        }
    }

    /// <summary>
    /// Leaves one new table on the stack. Numbers have a leading size byte, booleans take one byte
    /// each, and strings and structs each follow a 4-byte length.
    /// </summary>
    private void DecodeArray(LuaState lua, ReadOnlySpan<byte> block, SprotoType type, SprotoField field, int depth)
    {
        lua.NewTable();
        var list = lua.GetTop();
        var n = 1;
        switch (field.Kind)
        {
            case SprotoBuiltin.Integer or SprotoBuiltin.Double:
                if (block.Length == 0)
                {
                    return;
                }

                var size = block[0];
                // The bytes after the size must divide evenly, which also keeps the reads in the
                // loop inside the block. A block of 9 bytes with size 4 holds two integers; one of
                // 10 is refused.
                if (size is not (4 or 8) || (field.Kind == SprotoBuiltin.Double && size != 8) || (block.Length - 1) % size != 0)
                {
                    throw new SprotoException($"{type.Name}.{field.Name}: an array of {size}-byte values in {block.Length - 1} bytes");
                }

                for (var at = 1; at < block.Length; at += size)
                {
                    if (field.Kind == SprotoBuiltin.Double)
                    {
                        lua.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(block[at..]));
                    }
                    else
                    {
                        PushInteger(lua, field, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(block[at..]) : BinaryPrimitives.ReadInt64LittleEndian(block[at..]));
                    }

                    lua.RawSetInteger(list, n++);
                }

                return;
            case SprotoBuiltin.Boolean:
                foreach (var b in block)
                {
                    lua.PushBoolean(b != 0);
                    lua.RawSetInteger(list, n++);
                }

                return;
        }

        var position = 0;
        while (position < block.Length)
        {
            if (block.Length - position < 4)
            {
                throw new SprotoException($"{type.Name}.{field.Name}: an array item past the end");
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(block[position..]);
            position += 4;
            // Compared as unsigned before the cast below, so that a length over int.MaxValue is
            // refused instead of turning negative.
            if (length > (uint)(block.Length - position))
            {
                throw new SprotoException($"{type.Name}.{field.Name}: an array item of {length} bytes with {block.Length - position} left");
            }

            var item = block.Slice(position, (int)length);
            position += (int)length;
            if (field.Kind == SprotoBuiltin.String)
            {
                LuaText.PushBytes(lua, item);
                lua.RawSetInteger(list, n++);
                continue;
            }

            lua.NewTable();
            Decode(lua, item, field.Struct!, depth + 1);
            if (field.IsMap)
            {
                var entry = field.Struct!;
                if (entry.Fields.Length != 2)
                {
                    throw new SprotoException($"{entry.Name} must have two fields to be a map entry");
                }

                // The stack holds the list and the item; the two lookups put the key and then the
                // value above them. The second uses -3 because the key has pushed the item one
                // down. SetKeyed consumes both, and the Pop removes the item.
                LuaText.Push(lua, entry.Fields[0].Name);
                lua.RawGet(-2);
                LuaText.Push(lua, entry.Fields[1].Name);
                lua.RawGet(-3);
                SetKeyed(lua, list, type, field);
                lua.Pop(1);
            }
            else if (field.Key >= 0)
            {
                var key = field.Struct!.ByTag(field.Key)
                    ?? throw new SprotoException($"{type.Name}.{field.Name}: the key tag {field.Key} is not a field of {field.Struct!.Name}");
                LuaText.Push(lua, key.Name);
                lua.RawGet(-2);
                // RawSet wants the key beneath the value, so Insert moves the key under the item.
                // The item keeps its key field and is also stored under that key.
                lua.Insert(-2);
                SetKeyed(lua, list, type, field);
            }
            else
            {
                lua.RawSetInteger(list, n++);
            }
        }
    }

    /// <summary>list[key] = value from the top two values; a missing key is an error rather than a lost item.</summary>
    private static void SetKeyed(LuaState lua, int list, SprotoType type, SprotoField field)
    {
        // Lua itself raises an error on a nil key; checking first gives a message that names the
        // field.
        if (lua.IsNil(-2))
        {
            throw new SprotoException($"{type.Name}.{field.Name}: an item without its key");
        }

        lua.RawSet(list);
    }

    /// <summary>
    /// Extra is the scale of a fixed-point field: with Extra 100, a stored 314 is pushed as 3.14.
    /// Without it the value stays a Lua integer.
    /// </summary>
    private static void PushInteger(LuaState lua, SprotoField field, long value)
    {
        if (field.Kind == SprotoBuiltin.Boolean)
        {
            lua.PushBoolean(value != 0);
        }
        else if (field.Extra > 0)
        {
            lua.PushNumber(value / (double)field.Extra);
        }
        else
        {
            lua.PushInteger(value);
        }
    }

    /// <summary>
    /// Handles the values Inline turned down: -1 and 32767 take 4 bytes, 2147483648 takes 8.
    /// </summary>
    private void WriteInteger(long value)
    {
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            writer.Int32((int)value);
        }
        else
        {
            writer.Int64(value);
        }
    }

    private static long Integer(LuaState lua, int value, SprotoType type, SprotoField field)
    {
        // A string of digits is refused here, since its Lua type is string.
        if (lua.Type(value) != LuaType.Number)
        {
            throw Mismatch(lua, value, type, field, "integer");
        }

        if (field.Extra > 0)
        {
            // Scales and rounds, with halves going away from zero: 0.125 with Extra 100 is 12.5
            // and becomes 13, which decodes as 0.13.
            return (long)Math.Round(lua.ToNumber(value) * field.Extra, MidpointRounding.AwayFromZero);
        }

        if (lua.IsInteger(value))
        {
            return lua.ToInteger(value);
        }

        var number = lua.ToNumber(value);
        // A float passes if it is whole and fits a long: 3.0 becomes 3 and 3.5 throws. The upper
        // bound is exclusive because 2^63 is one more than the largest long. NaN fails the
        // equality and infinity fails a bound, so both throw.
        return number == Math.Floor(number) && number >= -9.2233720368547758e18 && number < 9.2233720368547758e18
            ? (long)number
            : throw new SprotoException($"{type.Name}.{field.Name}({field.Tag}) should be an integer, got {number}");
    }

    private static double Number(LuaState lua, int value, SprotoType type, SprotoField field) =>
        lua.Type(value) == LuaType.Number ? lua.ToNumber(value) : throw Mismatch(lua, value, type, field, "number");

    private static void ExpectTable(LuaState lua, int value, SprotoType type, SprotoField field)
    {
        if (lua.Type(value) != LuaType.Table)
        {
            throw Mismatch(lua, value, type, field, "table");
        }
    }

    private static SprotoException Mismatch(LuaState lua, int value, SprotoType type, SprotoField field, string expected) =>
        new($"{type.Name}.{field.Name}({field.Tag}) should be a {expected} (Is a {LibraryArgs.TypeName(lua, value)})");
}
