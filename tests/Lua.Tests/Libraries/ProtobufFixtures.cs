/*
 * Supplies one protobuf schema and one message in several equivalent forms for tests to compare.
 * PlayerProto and PlayerDescriptorSet describe the same types, as text and as serialized
 * descriptors, while PlayerTable and PlayerBytes hold the same values, as Lua source and as wire
 * bytes. Nothing here checks that the forms agree, so a change to a field or value must be made in
 * each form it touches, and in the tests that quote it. The byte methods build a fresh array on
 * each call and keep no state.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Fernwhistle.Lua.Tests.Libraries;

/// <summary>
/// One schema with every field kind, as a descriptor set built by the reference library and as .proto text,
/// and one message of it written field by field with the reference library's coded stream.
/// </summary>
internal static class ProtobufFixtures
{
    /// <summary>
    /// Field numbers must match PlayerDescriptorSet, where the first fifteen follow from array
    /// position. The map and the oneof are written in short form here and spelled out as an entry
    /// type and an index there.
    /// </summary>
    public const string PlayerProto = """
        syntax = "proto3";
        package game;
        enum Color { RED = 0; GREEN = 1; BLUE = 2; }
        message Item { int32 id = 1; string name = 2; }
        message Player {
          int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
          fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; float fl = 11; double db = 12;
          bool ok = 13; string name = 14; bytes raw = 15; Color color = 16; Item best = 17;
          repeated int32 scores = 18; repeated Item items = 19; map<string, int32> stats = 20;
          oneof reward { int32 gold = 21; string title = 22; }
        }
        """;

    /// <summary>The message below as a Lua table constructor.</summary>
    public const string PlayerTable = """
        { i32 = -5, i64 = -1234567890123, u32 = 4000000000, u64 = -1, s32 = -3, s64 = -9000000000,
          f32 = 7, f64 = 8, sf32 = -9, sf64 = -10, fl = 1.5, db = -2.25, ok = true, name = "玩家",
          raw = "\0\1\2", color = "BLUE", best = { id = 7, name = "sword" }, scores = { 1, 2, 300 },
          items = { { id = 1 }, { id = 2, name = "b" } }, stats = { hp = 10 }, gold = 5 }
        """;

    /// <summary>
    /// Builds by hand the descriptor set a schema compiler would produce for PlayerProto, so that
    /// pb.load can be tested without going through the Lua protoc module.
    /// </summary>
    public static byte[] PlayerDescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "player.proto", Package = "game", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        // Proto3 requires the first enum value to be 0, which also makes RED the default that is
        // left out when encoding.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        file.EnumType.Add(color);

        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int32));
        item.Field.Add(Field("name", 2, FieldDescriptorProto.Types.Type.String));
        file.MessageType.Add(item);

        var player = new DescriptorProto { Name = "Player" };
        (string Name, FieldDescriptorProto.Types.Type Type)[] scalars =
        [
            ("i32", FieldDescriptorProto.Types.Type.Int32), ("i64", FieldDescriptorProto.Types.Type.Int64),
            ("u32", FieldDescriptorProto.Types.Type.Uint32), ("u64", FieldDescriptorProto.Types.Type.Uint64),
            ("s32", FieldDescriptorProto.Types.Type.Sint32), ("s64", FieldDescriptorProto.Types.Type.Sint64),
            ("f32", FieldDescriptorProto.Types.Type.Fixed32), ("f64", FieldDescriptorProto.Types.Type.Fixed64),
            ("sf32", FieldDescriptorProto.Types.Type.Sfixed32), ("sf64", FieldDescriptorProto.Types.Type.Sfixed64),
            ("fl", FieldDescriptorProto.Types.Type.Float), ("db", FieldDescriptorProto.Types.Type.Double),
            ("ok", FieldDescriptorProto.Types.Type.Bool), ("name", FieldDescriptorProto.Types.Type.String),
            ("raw", FieldDescriptorProto.Types.Type.Bytes),
        ];
        // The number is the position plus one, so i32 gets 1 and raw gets 15. Inserting or
        // reordering entries renumbers the fields and breaks the match with PlayerBytes.
        for (var i = 0; i < scalars.Length; i++)
        {
            player.Field.Add(Field(scalars[i].Name, i + 1, scalars[i].Type));
        }

        // Enum and message fields name their type in full; the leading dot means the name is
        // resolved from the root and not relative to Player.
        player.Field.Add(Field("color", 16, FieldDescriptorProto.Types.Type.Enum, ".game.Color"));
        player.Field.Add(Field("best", 17, FieldDescriptorProto.Types.Type.Message, ".game.Item"));
        player.Field.Add(Field("scores", 18, FieldDescriptorProto.Types.Type.Int32, repeated: true));
        player.Field.Add(Field("items", 19, FieldDescriptorProto.Types.Type.Message, ".game.Item", repeated: true));
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2. The entry type is nested in Player, hence the name .game.Player.StatsEntry.
        player.Field.Add(Field("stats", 20, FieldDescriptorProto.Types.Type.Message, ".game.Player.StatsEntry", repeated: true));
        // MapEntry is what makes stats a map; without it the field would be an ordinary list of
        // messages.
        var entry = new DescriptorProto { Name = "StatsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        player.NestedType.Add(entry);
        player.OneofDecl.Add(new OneofDescriptorProto { Name = "reward" });
        var gold = Field("gold", 21, FieldDescriptorProto.Types.Type.Int32);
        // The index points into OneofDecl, where reward is entry 0. It has to be set although it
        // is 0, because an unset index means the field belongs to no oneof.
        gold.OneofIndex = 0;
        var title = Field("title", 22, FieldDescriptorProto.Types.Type.String);
        title.OneofIndex = 0;
        player.Field.Add(gold);
        player.Field.Add(title);
        file.MessageType.Add(player);

        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>The bytes of <see cref="PlayerTable"/>, fields in number order as the reference library writes them.</summary>
    public static byte[] PlayerBytes()
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        // Each field is a tag followed by its value, and the tag is the number shifted left by
        // three plus the wire type: field 1 as a varint gives 08.
        output.WriteTag(1, WireFormat.WireType.Varint);
        // A negative int32 is sign-extended to 64 bits before it is written, so -5 takes ten
        // bytes, FB, eight times FF and 01.
        output.WriteInt32(-5);
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt64(-1234567890123);
        output.WriteTag(3, WireFormat.WireType.Varint);
        output.WriteUInt32(4000000000);
        output.WriteTag(4, WireFormat.WireType.Varint);
        // The same 64 bits as the -1 in PlayerTable, since Lua has no unsigned integers.
        output.WriteUInt64(ulong.MaxValue);
        output.WriteTag(5, WireFormat.WireType.Varint);
        // Zigzag maps negative values to odd numbers to keep them short: -3 is written as 5, and
        // -9000000000 below as 17999999999.
        output.WriteSInt32(-3);
        output.WriteTag(6, WireFormat.WireType.Varint);
        output.WriteSInt64(-9000000000);
        output.WriteTag(7, WireFormat.WireType.Fixed32);
        // Fixed-width values are little-endian without a length, so this is 07 00 00 00.
        output.WriteFixed32(7);
        output.WriteTag(8, WireFormat.WireType.Fixed64);
        output.WriteFixed64(8);
        output.WriteTag(9, WireFormat.WireType.Fixed32);
        output.WriteSFixed32(-9);
        output.WriteTag(10, WireFormat.WireType.Fixed64);
        output.WriteSFixed64(-10);
        output.WriteTag(11, WireFormat.WireType.Fixed32);
        // 1.5 is exact in single precision, so it compares equal after widening to a double. A
        // value such as 0.1 would not.
        output.WriteFloat(1.5f);
        output.WriteTag(12, WireFormat.WireType.Fixed64);
        output.WriteDouble(-2.25);
        output.WriteTag(13, WireFormat.WireType.Varint);
        output.WriteBool(true);
        output.WriteTag(14, WireFormat.WireType.LengthDelimited);
        // The length prefix counts UTF-8 bytes, not characters: these two characters take six.
        output.WriteString("玩家");
        output.WriteTag(15, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(0, 1, 2));
        // From field 16 on, a tag needs two bytes: 16 * 8 is 128, written as 80 01.
        output.WriteTag(16, WireFormat.WireType.Varint);
        output.WriteEnum(2);
        output.WriteTag(17, WireFormat.WireType.LengthDelimited);
        // A nested message has the same wire form as bytes, a length and then the content, so the
        // nine bytes from Item can be written this way.
        output.WriteBytes(ByteString.CopyFrom(Item(7, "sword")));
        output.WriteTag(18, WireFormat.WireType.LengthDelimited);
        // The packed form has one tag and one length for the whole list. 300 takes two bytes: 2C
        // plus 2 * 128, with the continuation bit turning 2C into AC.
        output.WriteBytes(ByteString.CopyFrom(1, 2, 0xAC, 0x02));
        output.WriteTag(19, WireFormat.WireType.LengthDelimited);
        // Messages are not packed, so items repeats its tag once per element, in list order.
        output.WriteBytes(ByteString.CopyFrom(Item(1, null)));
        output.WriteTag(19, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(Item(2, "b")));
        output.WriteTag(20, WireFormat.WireType.LengthDelimited);
        // One map entry: 0A 02 and "hp" form the key as field 1, and 10 0A the value 10 as field
        // 2.
        output.WriteBytes(ByteString.CopyFrom(0x0A, 0x02, (byte)'h', (byte)'p', 0x10, 0x0A));
        output.WriteTag(21, WireFormat.WireType.Varint);
        // gold is the oneof member that is set, so nothing is written for title.
        output.WriteInt32(5);
        // The coded stream holds bytes in its own buffer, so without the flush the array taken
        // next would be incomplete.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Encodes one Item without tag or length, which the caller adds. The id is written
    /// unconditionally, so pass a non-zero one: proto3 encoders leave zero out.
    /// </summary>
    private static byte[] Item(int id, string? name)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(id);
        // A null name leaves the field out, so Item(1, null) is just 08 01 and the decoded element
        // has no name.
        if (name is not null)
        {
            output.WriteTag(2, WireFormat.WireType.LengthDelimited);
            output.WriteString(name);
        }

        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Singular fields get the Optional label, as proto3 descriptors do. typeName is needed for
    /// enum and message types and stays null for scalars.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var field = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        };
        // The generated setter throws on null, so the property is left untouched for scalars.
        if (typeName is not null)
        {
            field.TypeName = typeName;
        }

        return field;
    }
}
