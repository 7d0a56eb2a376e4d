/*
 * Generates protobuf schemas, Lua tables and wire bytes from a seeded generator and turns them
 * into Lua scripts for comparison. For each seed, RandomSchema.Make builds the message types and
 * their schema text; the test then asks Table for Lua constructors to encode and decode, and Wire
 * for byte strings to decode. Make, Table and Wire share one Random, so the order of draws is part
 * of what a seed means: one added draw changes everything generated after it. Table and Wire walk
 * the same field list that Write printed, which keeps values in line with the schema.
 */
using System.Globalization;
using System.Text;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// Random schemas from a fixed seed, each in a fresh machine: random tables encoded and decoded (compared by their
/// decoded values and the encoding's length, since the original's field order is its own), and random wire bytes
/// (made here, so both sides read the very same bytes, some cut short) decoded under several options.
/// </summary>
public sealed class PbRandomDifferentialTests
{
    private const int Schemas = 12;
    private const int TablesPerSchema = 12;
    private const int WiresPerSchema = 12;

    /// <summary>
    /// A name added here also needs an arm in Value and a case in WireValue. Without them it would
    /// reach their default branches, which look the kind up as a message and would find none.
    /// </summary>
    private static readonly string[] Scalars =
        ["int32", "int64", "uint32", "uint64", "sint32", "sint64", "fixed32", "fixed64", "sfixed32", "sfixed64", "bool", "float", "double", "string", "bytes"];

    /// <summary>
    /// Seeds run from 1 to 12; the test makes the odd ones proto3 and the even ones proto2, six of
    /// each.
    /// </summary>
    public static TheoryData<int> Seeds() => [.. Enumerable.Range(1, Schemas)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_messages_of_a_random_schema_behave_as_lua_protobuf(int seed)
    {
        var random = new Random(seed);
        var schema = RandomSchema.Make(random, proto3: seed % 2 == 1);
        var cases = new List<LuaCase>();
        for (var i = 0; i < TablesPerSchema; i++)
        {
            var table = schema.Table(random, schema.Root, depth: 0);
            // The table is encoded twice: once for its length, once to decode. Returning the bytes
            // would compare field order, which may differ between correct encoders.
            cases.Add(new($"table {i}", $"local t = {table} return #pb.encode('r.Root', t), pb.decode('r.Root', pb.encode('r.Root', t))"));
        }

        // Each entry is Lua source placed before the decode, and the empty one leaves the base
        // options in force.
        string[] options = ["", "pb.option 'use_default_metatable'", "pb.option 'no_default_values' pb.option 'decode_default_array'", "pb.option 'int64_as_string' pb.option 'enum_as_value'"];
        for (var i = 0; i < WiresPerSchema; i++)
        {
            var wire = schema.Wire(random, schema.Root, depth: 0);
            // Wires 3, 7 and 11 are cut to between 1 and Length - 1 bytes. The length check
            // matters because Next(1, 0) throws for an empty buffer and a single byte has no
            // shorter non-empty prefix. A cut can fall between two fields and still leave a valid
            // message.
            if (i % 4 == 3 && wire.Length > 1)
            {
                wire = wire[..random.Next(1, wire.Length)];
            }

            var option = options[i % options.Length];
            // The decode sits inside pcall so that a failure still reaches the four option resets,
            // which keep one case's options from leaking into the next. On failure t is the error
            // and the last result is false.
            cases.Add(new($"wire {i} {option}",
                $"{option} local ok, t = pcall(pb.decode, 'r.Root', pb.fromhex('{Convert.ToHexString(wire)}')) " +
                "pb.option 'auto_default_values' pb.option 'int64_as_number' pb.option 'enum_as_name' pb.option 'no_decode_default_array' " +
                "return ok, t, ok and getmetatable(t) ~= nil"));
        }

        // The [==[ ]==] brackets let the schema's quotes and newlines through unescaped, and
        // assert stops the run if the schema does not load.
        DifferentialRun.AssertSame(new LuaSuite($"pb random schema {seed}", cases,
            Setup: $"pb = require 'pb' protoc = require 'protoc' assert(protoc:load([==[{schema.Text}]==]))"));
    }

    /// <summary>A random schema: a root message, nested messages and an enum, with every field kind among them.</summary>
    private sealed class RandomSchema
    {
        private readonly List<RandomMessage> messages = [];

        private RandomSchema(bool proto3)
        {
            Proto3 = proto3;
        }

        public bool Proto3 { get; }

        /// <summary>
        /// Valid only once Make has added the messages; the first one added is named Root, matching
        /// the 'r.Root' in the scripts.
        /// </summary>
        public RandomMessage Root => messages[0];

        public string Text { get; private set; } = string.Empty;

        public static RandomSchema Make(Random random, bool proto3)
        {
            var schema = new RandomSchema(proto3);
            var count = random.Next(2, 4);
            for (var m = 0; m < count; m++)
            {
                schema.messages.Add(new RandomMessage(m == 0 ? "Root" : $"M{m}"));
            }

            // Runs after every message exists, so a field can name a later one. References go
            // forward only, which rules out recursion: with three messages the longest chain is
            // Root, M1, M2.
            for (var m = 0; m < count; m++)
            {
                var message = schema.messages[m];
                var fields = random.Next(3, 9);
                for (var f = 1; f <= fields; f++)
                {
                    // Six draws in ten give a scalar, two the enum and two a later message; the
                    // last message has none after it and takes a scalar instead.
                    var kind = random.Next(10) switch
                    {
                        < 6 => Scalars[random.Next(Scalars.Length)],
                        < 8 => "Color",
                        _ => m + 1 < count ? schema.messages[random.Next(m + 1, count)].Name : Scalars[random.Next(Scalars.Length)],
                    };
                    var shape = random.Next(10) switch
                    {
                        < 5 => FieldShape.Single,
                        < 8 => FieldShape.Repeated,
                        _ => FieldShape.Map,
                    };
                    message.Fields.Add(new RandomField($"f{f}", f, kind, shape));
                }
            }

            schema.Text = schema.Write(random);
            return schema;
        }

        private string Write(Random random)
        {
            var text = new StringBuilder($"syntax = \"{(Proto3 ? "proto3" : "proto2")}\"; package r; enum Color {{ RED = 0; GREEN = 1; BLUE = 2; }}\n");
            foreach (var message in messages)
            {
                text.Append("message ").Append(message.Name).Append(" {\n");
                foreach (var field in message.Fields)
                {
                    // A map field takes no label, so it is written before the label is chosen.
                    // Even field numbers have string keys and odd ones int32, a rule Table and
                    // Wire repeat and must keep in step.
                    if (field.Shape == FieldShape.Map)
                    {
                        text.Append(CultureInfo.InvariantCulture, $"  map<{(field.Number % 2 == 0 ? "string" : "int32")}, {field.Kind}> {field.Name} = {field.Number};\n");
                        continue;
                    }

                    var label = field.Shape == FieldShape.Repeated ? "repeated " : Proto3 ? string.Empty : "optional ";
                    // Only proto2 allows declared defaults. The && chain also means the draw
                    // happens just for single int32 fields of proto2 schemas.
                    var extra = !Proto3 && field.Shape == FieldShape.Single && field.Kind == "int32" && random.Next(2) == 0 ? " [default = 42]" : string.Empty;
                    text.Append(CultureInfo.InvariantCulture, $"  {label}{field.Kind} {field.Name} = {field.Number}{extra};\n");
                }

                text.Append("}\n");
            }

            return text.ToString();
        }

        private RandomMessage? MessageNamed(string kind) => messages.Find(m => m.Name == kind);

        /// <summary>A Lua table constructor for a message of the type.</summary>
        public string Table(Random random, RandomMessage message, int depth)
        {
            var parts = new List<string>();
            foreach (var field in message.Fields)
            {
                // One field in three is left out, so decoding also meets absent fields.
                if (random.Next(3) == 0)
                {
                    continue;
                }

                var value = field.Shape switch
                {
                    FieldShape.Single => Value(random, field.Kind, depth),
                    FieldShape.Repeated => "{" + string.Join(", ", Enumerable.Range(0, random.Next(4)).Select(_ => Value(random, field.Kind, depth))) + "}",
                    _ => "{" + string.Join(", ", Enumerable.Range(0, random.Next(3)).Select(i =>
                        $"[{(field.Number % 2 == 0 ? $"'k{random.Next(100)}'" : random.Next(-5, 100).ToString(CultureInfo.InvariantCulture))}] = {Value(random, field.Kind, depth)}")) + "}",
                };
                parts.Add($"{field.Name} = {value}");
            }

            return "{" + string.Join(", ", parts) + "}";
        }

        /// <summary>
        /// Unsigned 64-bit kinds get signed literals too, since Lua integers are signed. Floats are
        /// eighths, such as 0.875, which binary32 holds exactly, so no rounding enters the
        /// comparison.
        /// </summary>
        private string Value(Random random, string kind, int depth) => kind switch
        {
            "int32" or "sint32" or "sfixed32" => random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            "uint32" or "fixed32" => random.NextInt64(0, uint.MaxValue).ToString(CultureInfo.InvariantCulture),
            "int64" or "sint64" or "sfixed64" or "uint64" or "fixed64" => random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture),
            "bool" => random.Next(2) == 0 ? "true" : "false",
            "float" => (random.Next(-1000, 1000) / 8.0).ToString("R", CultureInfo.InvariantCulture),
            "double" => (random.NextDouble() * 1e6 - 5e5).ToString("R", CultureInfo.InvariantCulture),
            "string" or "bytes" => $"'{new string((char)('a' + random.Next(26)), random.Next(5))}'",
            "Color" => random.Next(3) switch { 0 => "'GREEN'", 1 => "2", _ => "'RED'" },
            _ => depth < 2 ? Table(random, MessageNamed(kind)!, depth + 1) : "{}",
        };

        /// <summary>A valid encoding of a random message of the type, field by field in a random order.</summary>
        public byte[] Wire(Random random, RandomMessage message, int depth)
        {
            var bytes = new List<byte>();
            foreach (var field in message.Fields.OrderBy(_ => random.Next()))
            {
                // A single field appears at most once, others up to twice. Repeated values each
                // carry their own tag, never packed, which a decoder has to accept even where
                // packed is the default.
                var count = field.Shape == FieldShape.Single ? random.Next(2) : random.Next(3);
                for (var i = 0; i < count; i++)
                {
                    if (field.Shape == FieldShape.Map)
                    {
                        var entry = new List<byte>();
                        if (field.Number % 2 == 0)
                        {
                            Tag(entry, 1, 2);
                            Bytes(entry, Encoding.UTF8.GetBytes($"k{random.Next(10)}"));
                        }
                        else
                        {
                            Tag(entry, 1, 0);
                            // The cast sign-extends, so key -1 becomes a varint of ten bytes.
                            Varint(entry, (ulong)random.Next(-3, 50));
                        }

                        // One entry in four carries a key without a value, which the format
                        // allows.
                        if (random.Next(4) != 0)
                        {
                            WireValue(random, entry, 2, field.Kind, depth);
                        }

                        Tag(bytes, field.Number, 2);
                        Bytes(bytes, [.. entry]);
                        continue;
                    }

                    WireValue(random, bytes, field.Number, field.Kind, depth);
                }
            }

            return [.. bytes];
        }

        private void WireValue(Random random, List<byte> bytes, int number, string kind, int depth)
        {
            switch (kind)
            {
                case "int32" or "int64" or "uint32" or "uint64" or "sint32" or "sint64" or "bool" or "Color":
                    Tag(bytes, number, 0);
                    // Values may exceed the declared kind on purpose of coverage: NextInt64
                    // usually overflows 32 bits, a bool can be 2, and Color can be -1, 3 or 4,
                    // which the enum does not declare.
                    Varint(bytes, kind == "bool" ? (ulong)random.Next(3) : kind == "Color" ? (ulong)random.Next(-1, 5) : (ulong)random.NextInt64());
                    break;
                case "fixed32" or "sfixed32" or "float":
                    Tag(bytes, number, 5);
                    bytes.AddRange(BitConverter.GetBytes(kind == "float" ? BitConverter.SingleToUInt32Bits(random.Next(-99, 99) / 4f) : (uint)random.NextInt64()));
                    break;
                case "fixed64" or "sfixed64" or "double":
                    Tag(bytes, number, 1);
                    bytes.AddRange(BitConverter.GetBytes(kind == "double" ? BitConverter.DoubleToUInt64Bits(random.Next(-99, 99) / 8.0) : (ulong)random.NextInt64()));
                    break;
                case "string" or "bytes":
                    Tag(bytes, number, 2);
                    Bytes(bytes, Encoding.UTF8.GetBytes(new string('x', random.Next(4))));
                    break;
                default:
                    Tag(bytes, number, 2);
                    Bytes(bytes, depth < 2 ? Wire(random, MessageNamed(kind)!, depth + 1) : []);
                    break;
            }
        }

        /// <summary>
        /// Field 2 with wire type 2 gives 2 &lt;&lt; 3 | 2 = 18.
        /// </summary>
        private static void Tag(List<byte> bytes, int number, int wire) => Varint(bytes, ((ulong)number << 3) | (uint)wire);

        private static void Bytes(List<byte> bytes, byte[] value)
        {
            Varint(bytes, (ulong)value.Length);
            bytes.AddRange(value);
        }

        /// <summary>
        /// Writes seven bits at a time, lowest first, with the high bit set while more follow: 300
        /// becomes AC 02, and zero is one byte.
        /// </summary>
        private static void Varint(List<byte> bytes, ulong value)
        {
            while (value >= 0x80)
            {
                bytes.Add((byte)(value | 0x80));
                value >>= 7;
            }

            bytes.Add((byte)value);
        }
    }

    private enum FieldShape
    {
        Single,
        Repeated,
        Map,
    }

    /// <summary>
    /// Kind holds a scalar name, "Color" or the name of another message.
    /// </summary>
    private sealed record RandomField(string Name, int Number, string Kind, FieldShape Shape);

    private sealed record RandomMessage(string Name)
    {
        public List<RandomField> Fields { get; } = [];
    }
}
