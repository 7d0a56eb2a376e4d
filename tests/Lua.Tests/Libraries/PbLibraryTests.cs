/*
 * Checks the pb module and its companions protoc, pb.buffer, pb.slice, pb.conv and pb.io by
 * encoding and decoding messages from Lua. Binary data crosses between C# and Lua as spaced hex
 * text, because chunks are source strings. Tests that need the game.Player schema call
 * LoadReferenceSchema first; the others compile a schema in their own chunk or need none. Schemas,
 * options and hooks live in the machine, which is new for each test case, so their order matters
 * only within one test.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Libraries;

public sealed class PbLibraryTests : IDisposable
{
    private readonly LuaMachine machine;

    public PbLibraryTests()
    {
        // The path given here is the one that protoc's loadfile is asked for later; the text is
        // served from memory.
        machine = new LuaMachine(new ScriptFiles().Add("schemas/player.proto", ProtobufFixtures.PlayerProto));
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString("pb = require 'pb'");
    }

    public void Dispose() => machine.Dispose();

    /// <summary>
    /// Produces the same layout as pb.tohex, two uppercase digits per byte with single spaces, so
    /// the two strings can be compared directly. pb.fromhex accepts the same text.
    /// </summary>
    private static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The chunk's first result, or the error message when it fails.</summary>
    private object? Run(string chunk)
    {
        // The success flag is discarded, so an error and a returned string look alike to the
        // caller. Text that does not compile fails in DoString, outside the pcall.
        machine.DoString($"function evaluate() local ok, v = pcall(function() {chunk} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// Loads the compiled descriptor set and stops the test at once if that does not return true.
    /// It is not part of the constructor, so the protoc test can show that its own compilation
    /// supplies the types.
    /// </summary>
    private void LoadReferenceSchema() =>
        Assert.Equal(true, Run($"return pb.load(pb.fromhex('{Hex(ProtobufFixtures.PlayerDescriptorSet())}'))"));

    [Fact]
    public void Encode_writes_every_field_kind_as_the_reference_library_does()
    {
        LoadReferenceSchema();
        Assert.Equal(Hex(ProtobufFixtures.PlayerBytes()), Run($"return pb.tohex(pb.encode('game.Player', {ProtobufFixtures.PlayerTable}))"));
    }

    /// <summary>
    /// Encodes the same table as the descriptor test and expects identical bytes. The leading dot
    /// in '.game.Player' marks a fully qualified name, and the other tests show that the name works
    /// without it too.
    /// </summary>
    [Fact]
    public void Protoc_compiles_the_same_schema_from_text()
    {
        Assert.Equal(true, Run("return require('protoc'):loadfile('schemas/player.proto')"));
        Assert.Equal(Hex(ProtobufFixtures.PlayerBytes()), Run($"return pb.tohex(pb.encode('.game.Player', {ProtobufFixtures.PlayerTable}))"));
        // Accepts either kind for the generated map entry type by turning 'map' into 'message'
        // before the comparison.
        Assert.Equal("message", Run("local _, _, kind = pb.type('game.Player.StatsEntry') return kind == 'map' and 'message' or kind"));
    }

    /// <summary>
    /// The expression is pasted after a decode of the reference bytes. Lua integers are signed
    /// 64-bit, so an unsigned value with all bits set reads as -1, while 4000000000, too large for
    /// a signed 32-bit number, must stay positive. 1.5 and -2.25 are exact in binary, so no
    /// tolerance is needed. t.reward gives the name of the oneof member that is set.
    /// </summary>
    [Theory]
    [InlineData("t.i32", -5L)]
    [InlineData("t.i64", -1234567890123L)]
    [InlineData("t.u32", 4000000000L)]
    [InlineData("t.u64", -1L)]
    [InlineData("t.s64", -9000000000L)]
    [InlineData("t.sf32", -9L)]
    [InlineData("t.fl", 1.5)]
    [InlineData("t.db", -2.25)]
    [InlineData("t.ok", true)]
    [InlineData("t.name", "玩家")]
    [InlineData("#t.raw", 3L)]
    [InlineData("t.color", "BLUE")]
    [InlineData("t.best.name", "sword")]
    [InlineData("t.scores[3]", 300L)]
    [InlineData("t.items[2].name", "b")]
    [InlineData("t.items[1].name", "")]
    [InlineData("t.stats.hp", 10L)]
    [InlineData("t.gold", 5L)]
    [InlineData("t.reward", "gold")]
    [InlineData("t.title", null)]
    public void Decode_gives_the_values_back(string expression, object? expected)
    {
        LoadReferenceSchema();
        var actual = Run($"local t = pb.decode('game.Player', pb.fromhex('{Hex(ProtobufFixtures.PlayerBytes())}')) return {expression}");
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The option is set before decoding, in the same chunk. With int64_as_string a large value
    /// becomes text prefixed with '#', but -5 stays a number. In hexadecimal, 9000000000 is
    /// 0x218711A00.
    /// </summary>
    [Theory]
    [InlineData("enum_as_value", "t.color", 2L)]
    [InlineData("int64_as_string", "t.i64", "#-1234567890123")]
    [InlineData("int64_as_string", "t.i32", -5L)]
    [InlineData("int64_as_hexstring", "t.s64", "#-0x218711A00")]
    public void Options_change_decoded_forms(string option, string expression, object expected)
    {
        LoadReferenceSchema();
        var actual = Run($"pb.option('{option}') local t = pb.decode('game.Player', pb.fromhex('{Hex(ProtobufFixtures.PlayerBytes())}')) return {expression}");
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. 08 is field 1 as a varint with no
    /// value after it; the second row's varint runs to eleven bytes, where 64 bits need at most
    /// ten. 72 05 promises five bytes and supplies two, and FF FF FF FF 07 claims a length of
    /// 2147483647. 9F 06 is 99 * 8 + 7, and wire type 7 does not exist. 0A gives field 1 a
    /// length-delimited value although i32 is a varint.
    /// </summary>
    [Theory]
    [InlineData("08", "invalid varint value")]
    [InlineData("08 80 80 80 80 80 80 80 80 80 80 01", "invalid varint value")]
    [InlineData("72 05 61 62", "unfinished bytes")]
    [InlineData("72 FF FF FF FF 07", "unfinished bytes")]
    [InlineData("9F 06", "invalid wire type")]
    [InlineData("0A 01 00", "type mismatch for field 'i32'")]
    [InlineData("8A 01 02 08", "unfinished bytes")]
    public void Malformed_messages_are_errors(string hex, string message)
    {
        LoadReferenceSchema();
        var actual = Run($"return pb.decode('game.Player', pb.fromhex('{hex}'))");
        Assert.Contains(message, Assert.IsType<string>(actual), StringComparison.Ordinal);
    }

    /// <summary>
    /// The tags start from 99 * 8 = 792, written 98 06; adding 2, 3 and 4 gives the
    /// length-delimited, group start and group end forms. Reading i32 correctly requires each skip
    /// to stop at the exact end of its value.
    /// </summary>
    [Fact]
    public void Unknown_fields_are_skipped()
    {
        LoadReferenceSchema();
        // field 99 as a varint, a length-delimited value and a group, then i32 = 1
        Assert.Equal(1L, Run("return pb.decode('game.Player', pb.fromhex('98 06 05 9A 06 02 41 42 9B 06 08 01 9C 06 08 01')).i32"));
    }

    /// <summary>
    /// The Node row builds a table that contains itself, so encoding ends only because nesting
    /// depth is limited. A schema without a syntax line counts as proto2, which is why the
    /// unlabelled field in message A is rejected.
    /// </summary>
    [Theory]
    [InlineData("return pb.encode('game.Player', { i32 = true })", "number/'#number' expected for field 'i32', got boolean")]
    [InlineData("return pb.encode('game.Player', { color = 'PURPLE' })", "can not encode unknown enum 'PURPLE' at field 'color'")]
    [InlineData("return pb.encode('game.Nope', {})", "type 'game.Nope' does not exists")]
    [InlineData("require('protoc'):load('syntax = \"proto3\"; message Node { Node next = 1; }') local t = {} t.next = t return pb.encode('Node', t)", "nested too deeply")]
    [InlineData("return require('protoc'):load('message A { int32 x = 1; }')", "proto2 disallow missing label")]
    [InlineData("return require('protoc'):load('syntax = \"proto3\"; message A { Missing m = 1; }')", "unknown type 'Missing'")]
    public void Bad_input_is_an_error_with_a_message(string chunk, string message)
    {
        LoadReferenceSchema();
        Assert.Contains(message, Assert.IsType<string>(Run(chunk)), StringComparison.Ordinal);
    }

    [Fact]
    public void Proto3_messages_get_zero_values_and_proto2_ones_their_declared_defaults_on_request()
    {
        Run("""
            require('protoc'):load([[
              syntax = "proto2";
              message Hero { optional int32 level = 1 [default = 5]; optional string tag = 2; required bool alive = 3; }
            ]])
            """);
        // Zero bytes are a valid message with no fields set. The missing required field 'alive'
        // does not make decoding fail.
        Assert.Equal("nil|nil", Run("local t = pb.decode('Hero', '') return tostring(t.level) .. '|' .. tostring(t.tag)"));
        // Switches back to the automatic mode before returning, because the option would otherwise
        // still apply to the proto3 checks below.
        Assert.Equal("5|nil", Run("pb.option('use_default_values') local t = pb.decode('Hero', '') pb.option('auto_default_values') return t.level .. '|' .. tostring(t.tag)"));
        LoadReferenceSchema();
        Assert.Equal("0||false|RED", Run("local t = pb.decode('game.Player', '') return t.i32 .. '|' .. t.name .. '|' .. tostring(t.ok) .. '|' .. t.color"));
        // Proto3 leaves out fields that hold their zero value, so nothing at all is written.
        Assert.Equal("", Run("return pb.encode('game.Player', { i32 = 0, name = '', ok = false, color = 'RED' })"));
    }

    /// <summary>
    /// 300 as a varint is AC 02: the low seven bits, 2C, with the continuation bit set, then 2. The
    /// s format puts the length 02 before 'ab'. Parentheses in '(v)j' prefix their content with its
    /// length, and -1 in zigzag form is 1, giving 01 01 01. In the slice row, enter limits reading
    /// to the three bytes 8, 150, 1, and leave returns to the outer data to read 9.
    /// </summary>
    [Theory]
    [InlineData("return pb.tohex(require('pb.buffer').pack('vs', 300, 'ab'))", "AC 02 02 61 62")]
    [InlineData("local a, b = require('pb.slice').new('\\172\\2\\2ab'):unpack('vs') return a .. b", "300ab")]
    [InlineData("local b = require('pb.buffer').new() b:pack('(v)j', 1, -1) return b:tohex()", "01 01 01")]
    [InlineData("local s = require('pb.slice').new('\\3\\8\\150\\1\\9') s:enter() local a, b = s:unpack('vv') s:leave() return a .. ',' .. b .. ',' .. s:unpack('v')", "8,150,9")]
    [InlineData("local c = require('pb.conv') return c.encode_sint32(-1) .. c.decode_sint32(3) .. c.encode_int32(-1)", "1-2-1")]
    [InlineData("return pb.fromhex('61 62') .. pb.tohex('\\1\\171')", "ab01 AB")]
    [InlineData("return select(2, pcall(require('pb.io').dump, 'x', 'y'))", "pb.io.dump: \"x\" is refused: this host gives scripts no data folder, so they reach no files.")]
    public void Slices_buffers_and_conversions(string chunk, string expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void Schema_queries_and_hooks()
    {
        LoadReferenceSchema();
        Assert.Equal("gold,21,int32,optional,reward", Run("local n, num, t, _, l, o = pb.field('game.Player', 'gold') return table.concat({ n, num, t, l, o }, ',')"));
        Assert.Equal(22L, Run("local n = 0 for _ in pb.fields('game.Player') do n = n + 1 end return n"));
        Assert.Equal("BLUE2", Run("return pb.enum('game.Color', 2) .. pb.enum('game.Color', 'BLUE')"));
        // The hook's returned table becomes the decoded item: name is overwritten while the
        // encoded id 7 survives.
        Assert.Equal("hooked7", Run("""
            pb.option('enable_hooks')
            pb.hook('game.Item', function(t) t.name = 'hooked' return t end)
            local t = pb.decode('game.Player', pb.encode('game.Player', { best = { id = 7 } }))
            return t.best.name .. t.best.id
            """));
        Assert.Equal("packed", Run("local _, _, _, _, label = pb.field('game.Player', 'scores') return label"));
    }
}
