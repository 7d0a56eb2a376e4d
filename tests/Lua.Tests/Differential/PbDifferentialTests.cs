/*
 * Builds Lua snippets, some by crossing lists of fields, values and options and some written out
 * by hand, and checks through DifferentialRun.AssertSame that two protobuf implementations answer
 * alike. Each test makes one suite with Schema as its setup, so its cases share the message types
 * and helpers defined there, and also one pb state that runs on from case to case. What a case
 * changes in that state, such as an option, a hook or a type's defaults, has to be undone by the
 * case itself or reset by a later fresh(). Cases marked with KnownDifference still run, but their
 * results are not compared.
 */
namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// The same snippets through lua-protobuf's pb and protoc and through ours. Options are global to a pb state, so
/// each suite starts from a fresh machine and cases that change options set the ones they rely on.
/// </summary>
public sealed class PbDifferentialTests
{
    /// <summary>
    /// Runs once before the cases; if an assert fails, each case on that side reports the setup
    /// error instead of its own result. fields() cuts an encoding at its tags: tag &amp; 7 is the
    /// wire type, which tells how much to skip, so 08 01 10 02 splits into 08 01 and 10 02, and
    /// sorting the pieces makes field order irrelevant. A wire type it cannot skip gives the whole
    /// text in hex. fresh() resets options only, so hooks and changed defaults outlive it. meta()
    /// gives false for a table without a metatable.
    /// </summary>
    internal const string Schema = """
        pb = require 'pb'
        protoc = require 'protoc'
        slice = require 'pb.slice'
        buffer = require 'pb.buffer'
        conv = require 'pb.conv'
        assert(protoc:load([[
        syntax = "proto3";
        package game;
        enum Color { RED = 0; GREEN = 1; BLUE = 2; NEG = -1; }
        message Item { int32 id = 1; uint32 count = 2; string name = 3; }
        message All {
          int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
          fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; bool b = 11; float fl = 12;
          double d = 13; string s = 14; bytes by = 15; Color c = 16; Item item = 17;
          repeated int32 ri = 18; repeated Item items = 19; repeated string rs = 20; repeated Color rc = 21;
          map<string, int32> ms = 22; map<int32, Item> mi = 23;
          oneof choice { int32 oi = 24; string os = 25; Item om = 26; }
          repeated int32 unpacked = 28 [packed = false];
          Nested.Inner nested = 29;
          repeated sint64 rs64 = 30; repeated double rd = 31; map<string, Color> mc = 32;
          message Nested { message Inner { int32 v = 1; } }
        }
        ]], "game.proto"))
        assert(protoc:load([[
        syntax = "proto2";
        package old;
        enum Kind { A = 1; B = 2; }
        message Msg {
          required int32 id = 1;
          optional string name = 2 [default = "anon"];
          optional int32 n = 3 [default = 7];
          optional Kind k = 4 [default = B];
          optional Kind k2 = 5;
          optional bool flag = 6 [default = true];
          optional double d = 7 [default = 1.5];
          optional float f = 8 [default = inf];
          repeated int32 packed = 9 [packed = true];
          repeated int32 plain = 10;
          optional Sub child = 11;
          optional uint64 big = 12 [default = 9000000000];
          optional int64 neg = 13 [default = -5];
          optional bytes raw = 14 [default = "ab"];
          optional int32 plain_n = 15;
          optional string plain_s = 16;
        }
        message Sub { optional int32 v = 1 [default = 3]; optional Kind k = 2; }
        message Node { optional Node next = 1; optional int32 id = 2; }
        ]], "old.proto"))
        -- The top-level fields of an encoding in hex, sorted: the original's field order is its own, not field numbers.
        function fields(s)
          local parts, i = {}, 1
          local function varint()
            local v, shift, b = 0, 0
            repeat b = s:byte(i) i = i + 1 v = v | ((b & 0x7f) << shift) shift = shift + 7 until b < 0x80
            return v
          end
          while i <= #s do
            local start = i
            local wire = varint() & 7
            if wire == 0 then varint() elseif wire == 1 then i = i + 8 elseif wire == 5 then i = i + 4
            elseif wire == 2 then local n = varint() i = i + n else return pb.tohex(s) end
            parts[#parts + 1] = pb.tohex(s:sub(start, i - 1))
          end
          table.sort(parts)
          return table.concat(parts, ' | ')
        end
        function enc(t, v) return fields(pb.encode(t, v)) end
        function rt(t, v) return pb.decode(t, pb.encode(t, v)) end
        function fresh()
          pb.option 'auto_default_values' pb.option 'enum_as_name' pb.option 'int64_as_number'
          pb.option 'no_encode_default_values' pb.option 'no_decode_default_array' pb.option 'no_decode_default_message'
          pb.option 'disable_hooks' pb.option 'disable_enchooks'
          -- The original writes fields in the table's traversal order, which changes from run to run, unless told otherwise.
          pb.option 'encode_order'
        end
        function meta(t) local mt = getmetatable(t) return mt and mt.__index or false end
        """;

    /// <summary>
    /// Fields 1 to 16 of game.All: one for each proto3 scalar type, and the enum c. A name serves
    /// both as the key in the table to encode and as the field read back after decoding, so it must
    /// match the schema text exactly.
    /// </summary>
    private static readonly string[] ScalarFields =
        ["i32", "i64", "u32", "u64", "s32", "s64", "f32", "f64", "sf32", "sf64", "b", "fl", "d", "s", "by", "c"];

    /// <summary>
    /// Lua expressions, not values, so '12' with its inner quotes is a string in the snippet. The
    /// numbers sit at limits: 2147483647 and -2147483648 end the signed 32-bit range, 4294967296 is
    /// 2^32 and needs a 33rd bit, 2.0 is a float with an integer value, and 1e100 fits no integer
    /// type. The texts, booleans and the table show which fields convert a foreign type and which
    /// refuse it.
    /// </summary>
    private static readonly string[] ScalarValues =
    [
        "0", "1", "-1", "2147483647", "-2147483648", "4294967296", "math.maxinteger", "math.mininteger", "1.5", "2.0",
        "'12'", "'0x10'", "'#12'", "'-#5'", "'abc'", "''", "true", "false", "{}", "'GREEN'", "1e100",
    ];

    /// <summary>
    /// Crosses 16 fields with 21 values and makes two cases of each pair, 672 in all. Pairs that do
    /// not go together, such as i32 with a table, are part of the test: when the snippet raises,
    /// the message text is compared in place of a result.
    /// </summary>
    [Fact]
    public void Every_scalar_field_encodes_and_decodes_as_lua_protobuf()
    {
        var cases = new List<LuaCase>();
        foreach (var field in ScalarFields)
        {
            foreach (var value in ScalarValues)
            {
                // The bytes are compared apart from the round trip, because a round trip alone
                // would pass when an encoder and a decoder share the same deviation, such as
                // another wire type. The doubled braces print as single ones: i32 with 1 gives
                // enc('game.All', {i32 = 1}).
                cases.Add(new($"encode {field}={value}", $"fresh() return enc('game.All', {{{field} = {value}}})"));
                // Returns the one field and not the whole message, so that a difference in how the
                // other fields' defaults are filled in does not turn up in all of these cases;
                // Default_values_follow_the_options covers that.
                cases.Add(new($"round trip {field}={value}", $"fresh() return rt('game.All', {{{field} = {value}}}).{field}"));
            }
        }

        DifferentialRun.AssertSame(new LuaSuite("pb scalars", cases, Setup: Schema));
    }

    /// <summary>
    /// Checks what Lua form a decoded integer or enum takes under each of three int64 options. An
    /// option gets 72 field cases (8 fields by 9 values), 10 enum cases, 6 for encoding from text
    /// and 2 for defaults, which makes 270 over the three.
    /// </summary>
    [Fact]
    public void Int64_and_enum_forms_follow_the_options()
    {
        var cases = new List<LuaCase>();
        string[] options = ["int64_as_number", "int64_as_string", "int64_as_hexstring"];
        // 2^40 is a float in Lua, and | 0 turns it into the integer 1099511627776. The last three
        // values lie at 32-bit edges: 2147483648 is one above the signed maximum, -2147483649 one
        // below the signed minimum, and 4294967295 is the largest unsigned value.
        string[] values = ["1", "-1", "2^40|0", "-(2^40|0)", "math.maxinteger", "math.mininteger", "2147483648", "-2147483649", "4294967295"];
        foreach (var option in options)
        {
            // The 32-bit fields are here as well, to show whether the options reach them and what
            // becomes of a value such as 2^40 that does not fit. The five 64-bit fields differ in
            // their encoding: plain varint, zigzag (s64) and fixed eight bytes (f64, sf64).
            foreach (var field in new[] { "i64", "u64", "s64", "f64", "sf64", "i32", "u32", "f32" })
            {
                foreach (var value in values)
                {
                    // Encoding runs under the settings of fresh() and the option is set only
                    // afterwards, so the input bytes do not depend on the option and a difference
                    // between options comes from decoding alone. The option stays set when the
                    // case ends; the fresh() at the start of the next case puts int64_as_number
                    // back.
                    cases.Add(new($"{option} {field}={value}",
                        $"fresh() local bytes = pb.encode('game.All', {{{field} = {value}}}) pb.option '{option}' return pb.decode('game.All', bytes).{field}"));
                }
            }

            // Color names -1 as NEG, 1 as GREEN and 2 as BLUE and has nothing for 7, so the list
            // holds a negative number, a known one, an unknown one and two names.
            foreach (var value in new[] { "-1", "1", "7", "'NEG'", "'BLUE'" })
            {
                // The value goes into the single field c and into the list rc, where 0 follows it,
                // so one case covers both a plain and a repeated enum. The whole message is
                // returned, which also shows the fields that were not set.
                cases.Add(new($"{option} enum {value}",
                    $"fresh() local bytes = pb.encode('game.All', {{c = {value}, rc = {{{value}, 0}}}}) pb.option '{option}' return pb.decode('game.All', bytes)"));
                // enum_as_value replaces the enum_as_name that fresh() chose, and it is set on top
                // of the int64 option. The case thus shows whether the form chosen for 64-bit
                // integers also reaches enum numbers.
                cases.Add(new($"{option} enum_as_value {value}",
                    $"fresh() local bytes = pb.encode('game.All', {{c = {value}}}) pb.option '{option}' pb.option 'enum_as_value' return pb.decode('game.All', bytes).c"));
            }

            // 18446744073709551615 is 2^64 - 1, the largest unsigned 64-bit value, and occurs with
            // and without the # mark; -9223372036854775808 is -2^63, the smallest signed one. The
            // hexadecimal texts are the largest signed value and 64 set bits.
            foreach (var text in new[] { "'#18446744073709551615'", "'#-1'", "'#0x7fffffffffffffff'", "'#0xffffffffffffffff'", "'18446744073709551615'", "'-9223372036854775808'" })
            {
                // Unlike in the cases above, the option is set before encoding, to show whether it
                // affects how text is read. The same text goes to an unsigned and a signed field,
                // so one that only one of them accepts raises and is compared by its error.
                cases.Add(new($"{option} encode u64 {text}", $"fresh() pb.option '{option}' return enc('game.All', {{u64 = {text}, i64 = {text}}})"));
            }

            // big has the declared default 9000000000, which is above 2^32, so it cannot pass
            // through 32 bits unchanged. The message is decoded from empty input, and big
            // therefore has to come from the default.
            cases.Add(new($"{option} defaults", $"fresh() pb.option '{option}' return pb.defaults('old.Msg'), pb.decode('old.Msg', '').big"));
            // Nothing is in the input, so both reads must be answered by defaults. They are made
            // while the option is still set, which matters if a default gets its Lua form only
            // when it is read through the metatable.
            cases.Add(new($"{option} default metatable", $"fresh() pb.option '{option}' pb.option 'use_default_metatable' local t = pb.decode('old.Msg', '') return t.big, t.neg"));
        }

        DifferentialRun.AssertSame(new LuaSuite("pb int64", cases, Setup: Schema));
    }

    /// <summary>
    /// Takes each of four default modes with each of four extras, eight cases a pair, which makes
    /// 128. Then come 18 cases on whether the encoder writes default values, and three on
    /// pb.defaults itself.
    /// </summary>
    [Fact]
    public void Default_values_follow_the_options()
    {
        var cases = new List<LuaCase>();
        string[] modes = ["auto_default_values", "no_default_values", "use_default_values", "use_default_metatable"];
        string[] extras = ["", "decode_default_array", "decode_default_message", "enum_as_value"];
        foreach (var mode in modes)
        {
            foreach (var extra in extras)
            {
                // The prefix for the eight cases below. fresh() must come first, as it clears what
                // the previous pair left on, the decode_default options and enum_as_value among
                // them. An empty extra adds no second pb.option call, so the mode is then tried
                // alone.
                var set = $"fresh() pb.option '{mode}' {(extra.Length > 0 ? $"pb.option '{extra}'" : "")}";
                var label = $"{mode} {extra}";
                // meta(t) is returned beside t because a default can sit in the metatable's
                // __index instead of in the table. Together they show where a default was put;
                // reading t.i32 would give the same answer in both places.
                cases.Add(new($"{label} empty proto3", $"{set} local t = pb.decode('game.All', '') return t, meta(t)"));
                cases.Add(new($"{label} empty proto2", $"{set} local t = pb.decode('old.Msg', '') return t, meta(t)"));
                // Reads by name, so a value counts wherever it is stored. The fields come in
                // contrasts: k has the declared default B and k2 none, n and name have defaults
                // while plain_n and plain_s do not, and child and packed stand for an absent
                // message and an absent list.
                cases.Add(new($"{label} proto2 reads", $"{set} local t = pb.decode('old.Msg', '') return t.name, t.n, t.k, t.k2, t.flag, t.d, t.f, t.raw, t.plain_n, t.plain_s, t.child, t.packed"));
                cases.Add(new($"{label} proto3 reads", $"{set} local t = pb.decode('game.All', '') return t.i32, t.s, t.b, t.c, t.item, t.ri, t.ms, t.oi, t.nested, t.fl"));
                // Once the braces are halved, the table is {item = {}, items = {{}, {id = 2}}, mi
                // = {[1] = {}}, om = {}}. Messages with nothing in them thus arrive through a
                // single field, a list, a map and a oneof, and each has to get its defaults by the
                // rules of the mode.
                cases.Add(new($"{label} nested", $"{set} local t = rt('game.All', {{item = {{}}, items = {{{{}}, {{id = 2}}}}, mi = {{[1] = {{}}}}, om = {{}}}}) return t, meta(t.item)"));
                cases.Add(new($"{label} proto2 child", $"{set} local t = rt('old.Msg', {{id = 1, child = {{v = 2}}}}) return t, meta(t.child)"));
                // Three calls share one return, and Lua cuts the first two to one value each, so
                // only the last could show a second result. The three types give the defaults of a
                // large proto3 message, of declared proto2 defaults and of a small message.
                cases.Add(new($"{label} defaults table", $"{set} return pb.defaults('game.All'), pb.defaults('old.Msg'), pb.defaults('game.Item')"));
                // Decodes into a table that already holds something. The escapes are decimal: 8 is
                // the tag of field 1 as a varint, and 5 is its value, so id becomes 5. name is a
                // field missing from the bytes and extra is no field at all, so the result shows
                // which earlier contents survive.
                cases.Add(new($"{label} into table", $"{set} local t = pb.decode('game.Item', '\\008\\005', {{name = 'keep', extra = 1}}) return t"));
            }
        }

        // From here on the encoder is tested: whether a field whose value equals its default is
        // written or left out.
        foreach (var encodeDefault in new[] { "no_encode_default_values", "encode_default_values" })
        {
            // The first entry holds zero values of plain fields. The next ones hold a zero or
            // empty oneof member, an empty message and empty containers, where being present can
            // matter apart from the value. GREEN is 1 and so not a default, which gives a case
            // that must write its field under either option.
            foreach (var value in new[] { "{i32 = 0, s = '', b = false, c = 'RED', fl = 0.0, by = ''}", "{oi = 0}", "{os = ''}", "{item = {}}", "{ri = {}, ms = {}}", "{c = 0}", "{c = 'GREEN'}" })
            {
                cases.Add(new($"{encodeDefault} proto3 {value}", $"fresh() pb.option '{encodeDefault}' return enc('game.All', {value})"));
            }

            // In proto2 a default is declared and need not be zero. n = 7, flag = true and k = 'B'
            // equal the defaults in old.Msg, while n = 0 and an empty name differ from their
            // defaults 7 and anon. An encoder that compares with zero and one that compares with
            // the declared default part ways here.
            foreach (var value in new[] { "{id = 0, n = 0, name = ''}", "{id = 1, n = 7, flag = true, k = 'B'}" })
            {
                cases.Add(new($"{encodeDefault} proto2 {value}", $"fresh() pb.option '{encodeDefault}' return enc('old.Msg', {value})"));
            }
        }

        // The changed defaults are removed with nil inside the case, because fresh() does not do
        // it and the type is shared. t.id is read only after the removal, so the case also shows
        // whether a table decoded earlier still answers with the defaults of that time.
        cases.Add(new("defaults set and read", "fresh() pb.defaults('game.Item', {id = 9}) pb.option 'use_default_metatable' local t = pb.decode('game.Item', '') pb.defaults('game.Item', nil) return t.id, pb.defaults('game.Item')"));
        cases.Add(new("defaults of an enum", "fresh() return pb.defaults('game.Color')"));
        // Parentheses around a call keep only its first result. Cases here and in the other tests
        // use them where further results are not to be compared.
        cases.Add(new("defaults of a missing type", "fresh() return (pb.defaults('game.Nope'))"));
        DifferentialRun.AssertSame(new LuaSuite("pb defaults", cases, Setup: Schema));
    }

    /// <summary>
    /// Hex strings are wire data, where a tag is the field number times 8 plus the wire type,
    /// itself a varint. 90 01 is 16 + 128 = 144 = 18 * 8 + 0, so ri arrives as single values
    /// although it is packed by default. E2 01 is 98 + 128 = 226 = 28 * 8 + 2, so the field
    /// declared packed = false arrives as one run of two bytes, 3 and 4. A decoder has to take both
    /// forms.
    /// </summary>
    [Fact]
    public void Messages_of_every_field_kind_round_trip()
    {
        // Lua reads escapes such as \026 as decimal. 26 is 3 * 8 + 2, the string name; the length
        // 5 after it with only two bytes left makes the truncated case. 13 is 1 * 8 + 5, a
        // four-byte value where id is a varint, and 24 is 3 * 8 + 0, a varint where name is a
        // string. In the oneof cases C0 01 is field 24 and CA 01 field 25, and they come in both
        // orders because the later one decides.
        LuaCase[] cases =
        [
            new("full message", "fresh() local t = {i32 = -5, i64 = -(2^40|0), u32 = 4000000000, u64 = 7, s32 = -3, s64 = -(2^50|0), f32 = 9, f64 = 10, sf32 = -11, sf64 = -12, b = true, fl = 0.5, d = 1/3, s = 'héllo', by = '\\0\\1', c = 'BLUE', item = {id = 1, count = 2, name = 'x'}, ri = {1, -2, 3}, items = {{id = 1}, {name = 'y'}}, rs = {'a', '', 'b'}, rc = {'RED', 'GREEN', 2}, ms = {a = 1, b = 0}, mi = {[5] = {id = 5}}, oi = 3, unpacked = {1, 2}, nested = {v = 4}, rs64 = {-1, 1}, rd = {0.25}, mc = {x = 'BLUE'}} return #pb.encode('game.All', t), rt('game.All', t)"),
            new("packed on the wire", "fresh() return enc('game.All', {ri = {1, 2, 300}, unpacked = {1, 2, 300}, rd = {1.0}, rc = {1, 2}})"),
            new("unpacked read as packed", "fresh() return pb.decode('game.All', pb.fromhex('90 01 01 90 01 02 E2 01 02 03 04'))"),
            new("proto2 packed and plain", "fresh() return enc('old.Msg', {id = 1, packed = {1, 2}, plain = {3, 4}}), rt('old.Msg', {id = 1, packed = {1, 2}, plain = {3, 4}})"),
            new("oneof last wins", "fresh() return rt('game.All', {oi = 1, os = 'x'})",
                KnownDifference: "fields are written in field-number order, so of two members of a oneof the later number is decoded last"),
            new("oneof on the wire twice", "fresh() return pb.decode('game.All', pb.fromhex('C0 01 05 CA 01 01 61'))"),
            new("oneof message", "fresh() return rt('game.All', {om = {id = 3}})"),
            new("map keys", "fresh() return rt('game.All', {ms = {[''] = 1, z = -1}, mi = {[-1] = {id = 1}, [0] = {}}})"),
            new("map entry without key or value", "fresh() return pb.decode('game.All', pb.fromhex('B2 01 00 BA 01 00 B2 01 02 10 05'))"),
            new("map with enum values", "fresh() return rt('game.All', {mc = {a = 'GREEN', b = 1, c = 0}})"),
            new("merged message field", "fresh() return pb.decode('game.All', pb.fromhex('8A 01 02 08 01 8A 01 02 10 02'))"),
            new("repeated appended", "fresh() return pb.decode('game.All', pb.fromhex('92 01 01 08 92 01 02 08 01'))"),
            new("unknown fields skipped", "fresh() return pb.decode('game.Item', pb.fromhex('08 01 A0 06 05 AA 06 01 00 AD 06 00 00 00 00 A9 06 00 00 00 00 00 00 00 00 10 02'))"),
            new("group skipped", "fresh() return pb.decode('game.Item', pb.fromhex('08 01 A3 06 08 01 A4 06 10 02'))"),
            new("field order", "fresh() return enc('game.Item', {name = 'n', count = 1, id = 2})"),
            new("unknown keys ignored", "fresh() return enc('game.Item', {id = 1, nope = 2, [1] = 3})"),
            new("nested type name", "fresh() return rt('game.All.Nested.Inner', {v = 3}), pb.type('game.All.Nested.Inner')"),
            new("decode from slice", "fresh() local s = slice.new(pb.encode('game.Item', {id = 4})) return pb.decode('game.Item', s)"),
            new("decode from buffer", "fresh() local b = buffer.new(pb.encode('game.Item', {id = 4})) return pb.decode('game.Item', b)"),
            new("encode into buffer", "fresh() local b = buffer.new('xy') local r = pb.encode('game.Item', {id = 1}, b) return rawequal(r, b), b:tohex()"),
            new("decode nil data", "fresh() return pb.decode('game.Item')"),
            new("decode into non-table", "fresh() return pb.decode('game.Item', '', 5)"),
            new("encode a non-table", "fresh() return (pb.encode('game.Item', 5))"),
            new("encode missing type", "fresh() return (pb.encode('game.Nope', {}))"),
            new("decode missing type", "fresh() return (pb.decode('game.Nope', ''))"),
            new("encode a number type name", "fresh() return (pb.encode(1, {}))"),
            new("message field not a table", "fresh() return (pb.encode('game.All', {item = 1}))"),
            new("repeated field not a table", "fresh() return (pb.encode('game.All', {ri = 1}))"),
            new("map field not a table", "fresh() return (pb.encode('game.All', {ms = 'x'}))"),
            new("repeated bad element", "fresh() return (pb.encode('game.All', {ri = {1, 'x'}}))"),
            new("map bad key", "fresh() return (pb.encode('game.All', {ms = {[1] = 1}}))"),
            new("map bad value", "fresh() return (pb.encode('game.All', {ms = {a = 'x'}}))"),
            new("unknown enum name", "fresh() return (pb.encode('game.All', {c = 'PURPLE'}))"),
            new("enum as float", "fresh() return pb.encode('game.All', {c = 1.5})"),
            new("deep nesting", "fresh() local t = {id = 1} for i = 1, 90 do t = {id = 1, next = t} end return #pb.encode('old.Node', t)"),
            new("deep decode", "fresh() local t = {id = 1} for i = 1, 90 do t = {id = 1, next = t} end local d = pb.decode('old.Node', pb.encode('old.Node', t)) return d.id"),
            new("truncated varint", "fresh() return (pb.decode('game.Item', '\\008'))"),
            new("truncated bytes", "fresh() return (pb.decode('game.Item', '\\026\\005ab'))"),
            new("wrong wire type", "fresh() return (pb.decode('game.Item', '\\013\\001\\000\\000\\000'))"),
            new("wrong wire type for message", "fresh() return (pb.decode('game.All', pb.fromhex('88 01 01')))"),
            new("wrong wire type for string", "fresh() return (pb.decode('game.Item', '\\024\\001'))"),
            new("bad wire type 7", "fresh() return (pb.decode('game.Item', '\\015'))"),
            new("end group alone", "fresh() return (pb.decode('game.Item', '\\012'))"),
            new("tag zero", "fresh() return pb.decode('game.Item', '\\000\\001')"),
            new("overlong varint", "fresh() return (pb.decode('game.Item', '\\008\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\001'))"),
            new("nested truncated", "fresh() return (pb.decode('game.All', pb.fromhex('8A 01 05 08')))"),
            new("nested bad", "fresh() return (pb.decode('game.All', pb.fromhex('8A 01 01 08')))"),
            new("bool from big varint", "fresh() return pb.decode('game.All', pb.fromhex('58 80 01'))"),
            new("packed truncated", "fresh() return (pb.decode('game.All', pb.fromhex('92 01 02 80')))"),
            new("required missing is fine", "fresh() return enc('old.Msg', {}), pb.decode('old.Msg', '')"),
            new("utf8 kept as bytes", "fresh() return rt('game.Item', {name = '\\255\\254'})"),
            new("float precision", "fresh() return rt('game.All', {fl = 0.1, d = 0.1})"),
            new("float specials", "fresh() return rt('game.All', {fl = 1/0, d = -1/0}), enc('game.All', {d = 0/0 })"),
            new("unknown enum number decodes as a number", "fresh() return pb.decode('game.All', pb.fromhex('80 01 07 AA 01 02 07 01')).c, pb.decode('game.All', pb.fromhex('AA 01 02 07 01')).rc"),
            new("64-bit map keys and values", "fresh() pb.option 'int64_as_string' local t = pb.decode('game.All', pb.encode('game.All', {ms = {a = 1}, mi = {[2] = {id = -1}}})) fresh() return t.ms, t.mi"),
            new("load the same types twice", "fresh() local p = protoc.new() p:load('syntax = \"proto3\"; package twice; message T { int32 a = 1; }') p:load('syntax = \"proto3\"; package twice; message T { string a = 1; }') return pb.field('twice.T', 'a'), pb.decode('twice.T', '\\010\\001x')"),
            new("clear everything", "local old = pb.state(nil) local p = protoc.new() local ok = pcall(p.load, p, 'syntax = \"proto3\"; message C { int32 a = 1; }') pb.clear() local gone = pb.type('C') pb.state(old) return gone"),
            new("encode into a buffer twice", "fresh() local b = buffer.new() pb.encode('game.Item', {id = 1}, b) pb.encode('game.Item', {id = 2}, b) return b:tohex(), #b"),
            new("decode a slice twice", "fresh() local s = slice.new(pb.encode('game.Item', {id = 3})) local a = pb.decode('game.Item', s) local b = pb.decode('game.Item', s) return a, b"),
            new("repeated messages with defaults", "fresh() return pb.decode('game.All', pb.fromhex('9A 01 00 9A 01 02 08 05')).items"),
            new("huge length", "fresh() return pcall(pb.decode, 'game.Item', pb.fromhex('1A FF FF FF FF 0F'))"),
            new("string field from a number", "fresh() return pcall(pb.encode, 'game.Item', {name = 12})"),
            new("decode from a slice partly read", "fresh() local s = slice.new('\\001' .. pb.encode('game.Item', {id = 9})) s:unpack('v') return pb.decode('game.Item', s), #s"),
            new("decode from a slice level", "fresh() local s = slice.new(pb.encode('game.All', {item = {id = 4, name = 'n'}})) s:unpack('v') s:enter() return pb.decode('game.Item', s)"),
            new("metatable defaults of nested messages", "fresh() pb.option 'use_default_metatable' local t = pb.decode('game.All', pb.encode('game.All', {item = {id = 1}})) local r = {t.item.count, t.item.name, t.i32, t.c} fresh() return r"),
            new("enum_as_value defaults", "fresh() pb.option 'enum_as_value' local t = pb.decode('game.All', '') local d = pb.defaults('old.Msg') fresh() return t.c, d.k"),
            new("packed enums", "fresh() return pb.decode('game.All', pb.fromhex('AA 01 03 00 01 02')).rc"),
            new("types after clear", "local old = pb.state(nil) pb.clear() local n = 0 for _ in pb.types() do n = n + 1 end pb.state(old) return n"),
            new("hook sees defaults", "fresh() pb.option 'enable_hooks' local seen pb.hook('game.Item', function(t) seen = t.count end) pb.decode('game.Item', '\\008\\001') pb.hook('game.Item', nil) return seen"),
            new("hook on map values", "fresh() pb.option 'enable_hooks' pb.hook('game.Item', function(t) return t.id * 10 end) local t = pb.decode('game.All', pb.encode('game.All', {mi = {[1] = {id = 2}}, items = {{id = 3}}})) pb.hook('game.Item', nil) return t.mi, t.items"),
            new("encode hook on map values", "fresh() pb.option 'enable_enchooks' pb.encode_hook('game.Item', function(v) return {id = v} end) local b = pb.encode('game.All', {mi = {[1] = 7}, item = 8}) pb.encode_hook('game.Item', nil) fresh() return pb.decode('game.All', b).mi, pb.decode('game.All', b).item"),
            new("encode int64 text forms", "fresh() return enc('game.All', {i64 = '#-0x10', u64 = '0x10', s64 = '-#0x10'})"),
            new("encode float from text", "fresh() return enc('game.All', {fl = '1.5', d = '0x10'})"),
            new("decode bool from 2", "fresh() return pb.decode('game.All', pb.fromhex('58 02')).b"),
            new("oneof cleared by decode order", "fresh() return pb.decode('game.All', pb.fromhex('CA 01 01 61 C0 01 05'))"),
            new("number key in traversal order", "fresh() pb.option 'no_encode_order' local ok, e = pcall(pb.encode, 'game.Item', {id = 1, [1] = 3}) fresh() return ok, ok and pb.tohex(e) or e",
                KnownDifference: "a key that names no field is ignored; the original, when it follows the table's order, turns a number key into text in place and fails with \"invalid key to 'next'\""),
            new("negative zero", "fresh() return enc('game.All', {d = -0.0, fl = -0.0})"),
        ];
        // The cases run in the order listed on one shared state, so the order is safe to change
        // only while each cleans up after itself. Those that call pb.clear() without a type first
        // swap in an empty state with pb.state(nil) and put the old one back before returning;
        // clearing the shared state would take the schema away from the cases after them. Where
        // loading may fail in between, pcall makes sure the swap back is reached.
        DifferentialRun.AssertSame(new LuaSuite("pb messages", cases, Setup: Schema));
    }

    /// <summary>
    /// A hook stays on its type after the case that registered it, and fresh() only switches hooks
    /// off. Cases that register one therefore remove it with nil before they return. The case whose
    /// hook raises wraps the decode in pcall for that reason: an escaping error would skip the
    /// removal and leave the hook to later cases.
    /// </summary>
    [Fact]
    public void Hooks_run_when_enabled()
    {
        // The off cases register a hook but leave it disabled by fresh(), so a hooked mark or an
        // id of 99 in the result would show that it ran. The on cases work through nested
        // messages: the encode hook returns id + 1, so 1 becomes 2 in item and 5 becomes 6 in
        // items. Others cover a hook that returns a replacement, one that returns nothing but
        // changes the table in place, and hooks on an enum, which get a value and not a table.
        LuaCase[] cases =
        [
            new("decode hook off", "fresh() pb.hook('game.Item', function(t) t.hooked = true end) local t = pb.decode('game.Item', '\\008\\001') pb.hook('game.Item', nil) return t"),
            new("decode hook on", "fresh() pb.option 'enable_hooks' pb.hook('game.Item', function(t) t.hooked = true end) local t = rt('game.All', {item = {id = 1}, items = {{}}}) pb.hook('game.Item', nil) return t"),
            new("decode hook result", "fresh() pb.option 'enable_hooks' pb.hook('game.Item', function(t) return 'replaced' end) local t = pb.decode('game.Item', '\\008\\001') pb.hook('game.Item', nil) return t"),
            new("decode hook returns previous", "fresh() local f = function() end pb.hook('game.Item', f) local old = pb.hook('game.Item', nil) return old == f, pb.hook('game.Item')"),
            new("decode hook bad", "fresh() return (pb.hook('game.Item', 1))"),
            new("decode hook missing type", "fresh() return (pb.hook('game.Nope', print))"),
            new("decode hook error", "fresh() pb.option 'enable_hooks' pb.hook('game.Item', function() error('boom') end) local ok, e = pcall(pb.decode, 'game.Item', '') pb.hook('game.Item', nil) return ok, e"),
            new("encode hook off", "fresh() pb.encode_hook('game.Item', function(t) return {id = 99} end) local s = enc('game.Item', {id = 1}) pb.encode_hook('game.Item', nil) return s"),
            new("encode hook on", "fresh() pb.option 'enable_enchooks' pb.encode_hook('game.Item', function(t) return {id = t.id + 1} end) local s = enc('game.All', {item = {id = 1}, items = {{id = 5}}}) pb.encode_hook('game.Item', nil) return s"),
            new("encode hook nil result", "fresh() pb.option 'enable_enchooks' pb.encode_hook('game.Item', function(t) t.id = 7 end) local s = enc('game.Item', {id = 1}) pb.encode_hook('game.Item', nil) return s"),
            new("encode hook returns previous", "fresh() local f = function() end pb.encode_hook('game.Item', f) local old = pb.encode_hook('game.Item', nil) return old == f, pb.encode_hook('game.Item')"),
            new("encode hook bad", "fresh() return (pb.encode_hook('game.Item', 1))"),
            new("encode hook missing type", "fresh() return (pb.encode_hook('game.Nope', print))"),
            new("encode hook on enum", "fresh() pb.option 'enable_enchooks' pb.encode_hook('game.Color', function(v) return 2 end) local s = enc('game.All', {c = 1}) pb.encode_hook('game.Color', nil) return s"),
            new("decode hook on enum", "fresh() pb.option 'enable_hooks' pb.hook('game.Color', function(v) return 'hooked' end) local t = pb.decode('game.All', pb.fromhex('80 01 01')) pb.hook('game.Color', nil) return t"),
        ];
        DifferentialRun.AssertSame(new LuaSuite("pb hooks", cases, Setup: Schema));
    }

    /// <summary>
    /// Packing and unpacking here go by position and not by field name, so these cases depend on
    /// how the fields are ordered. Too few values, nil in the middle and more values than fields
    /// are each tried, as is an enum type in place of a message.
    /// </summary>
    [Fact]
    public void Pack_and_unpack_by_message_type()
    {
        // For game.All the eighteen values line up with fields 1 to 18: ten integers, true for b,
        // two floats, two texts, 'GREEN' for c, a table for item and a list for ri. On the unpack
        // side, \016\005 is tag 2 * 8 + 0 with the value 5, so only count is present and the case
        // shows what stands in for id and name.
        LuaCase[] cases =
        [
            new("pack fields in order", "fresh() return pb.tohex(pb.pack('game.Item', 1, 2, 'x'))"),
            new("pack fewer values", "fresh() return pb.tohex(pb.pack('game.Item', 1))"),
            new("pack nil values", "fresh() return pb.tohex(pb.pack('game.Item', nil, 2))"),
            new("pack more values", "fresh() return pb.tohex(pb.pack('game.Item', 1, 2, 'x', 4))"),
            new("pack bad value", "fresh() return (pb.pack('game.Item', {}))"),
            new("pack missing type", "fresh() return (pb.pack('game.Nope', 1))"),
            new("pack enum type", "fresh() return (pb.pack('game.Color', 1))"),
            new("pack message field", "fresh() return pb.tohex(pb.pack('old.Msg', 1, 'n', 3, 'A'))"),
            new("pack into a table field", "fresh() return pb.tohex(pb.pack('game.All', 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, true, 1.5, 2.5, 's', 'b', 'GREEN', {id = 1}, {1, 2}))"),
            new("unpack fields in order", "fresh() return pb.unpack('game.Item', pb.pack('game.Item', 1, 2, 'x'))"),
            new("unpack missing fields", "fresh() return pb.unpack('game.Item', '\\016\\005')"),
            new("unpack proto2 defaults", "fresh() return pb.unpack('old.Msg', '\\008\\001')"),
            new("unpack all", "fresh() return pb.unpack('game.All', pb.encode('game.All', {i32 = 1, c = 'BLUE', item = {id = 2}, ri = {3}, ms = {a = 1}}))",
                KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\", which unpack then gives for it"),
            new("unpack missing type", "fresh() return (pb.unpack('game.Nope', ''))"),
            new("unpack bad data", "fresh() return (pb.unpack('game.Item', '\\008'))"),
            new("unpack from slice", "fresh() return pb.unpack('game.Item', slice.new('\\008\\003'))"),
        ];
        DifferentialRun.AssertSame(new LuaSuite("pb pack", cases, Setup: Schema));
    }

    /// <summary>
    /// Tries 21 format letters with 12 values each, once through the module function and once
    /// through a buffer's method, which makes 504 cases. Two unpack cases for each letter follow,
    /// and then handwritten ones on nesting, ranges and slice levels.
    /// </summary>
    [Fact]
    public void Buffer_and_slice_formats_behave_as_lua_protobuf()
    {
        var cases = new List<LuaCase>();
        string[] letters = ["v", "d", "q", "s", "c", "b", "f", "F", "i", "j", "u", "x", "y", "I", "J", "U", "X", "Y", "e", "E", "z"];
        // Each value meets each letter, suited or not. 300 is the kind of number that needs two
        // varint bytes, 2^32|0 is an integer just past 32 bits, and nil stands for an argument
        // given but empty, unlike the pack too few case, where it is missing.
        string[] values = ["0", "1", "-1", "300", "2^32|0", "math.mininteger", "1.5", "'7'", "'#8'", "'abc'", "true", "nil"];
        foreach (var letter in letters)
        {
            foreach (var value in values)
            {
                cases.Add(new($"pack {letter} {value}", $"return pb.tohex(buffer.pack('{letter}', {value}))"));
                // The same format through a method on an existing buffer, with the content read
                // afterwards. This also shows what the buffer holds after packing, where the case
                // above sees only what the function returns.
                cases.Add(new($"buffer pack {letter} {value}", $"local b = buffer.new() b:pack('{letter}', {value}) return b:tohex()"));
            }

            // 172 and 2 form the varint 44 + 2 * 128 = 300, and the twelve bytes are enough for a
            // fixed eight-byte value. The second unpack runs after the first on the same slice and
            // reports the position, so the number of bytes consumed is compared and not only the
            // value.
            cases.Add(new($"unpack {letter}", $"local s = slice.new('\\172\\002\\003\\004\\005\\006\\007\\008\\009\\010\\011\\012') return s:unpack('{letter}'), s:unpack('@')"));
            // With no bytes at all, each letter shows how it answers at the end of the data,
            // whether by a value, by nothing or by an error.
            cases.Add(new($"unpack {letter} at end", $"local s = slice.new('') return s:unpack('{letter}')"));
        }

        // In \003abc\001 the 3 is a length, abc the content and 1 a value behind it: after enter
        // the slice covers abc, and after leave the 1 can be read. The tostring cases compare only
        // the fixed start of the text, since the rest can differ from run to run. The case that
        // sets enum_as_value calls fresh() again before returning, because its neighbours do not
        // call it.
        cases.AddRange(
        [
            new("pack several", "return pb.tohex(buffer.pack('vvs', 1, 2, 'x'))"),
            new("pack spaces", "return pb.tohex(buffer.pack(' v v ', 1, 2))"),
            new("pack nested", "return pb.tohex(buffer.pack('v(vs)v', 1, 2, 'ab', 3))"),
            new("pack deep nested", "return buffer.pack('((v))', 1):tohex()"),
            new("pack long nested", "return #buffer.pack('(c)', ('x'):rep(300))"),
            new("pack unmatched close", "return (buffer.pack(')', 1))"),
            new("pack unmatched open", "return (buffer.pack('(v', 1))"),
            new("pack too few", "return (buffer.pack('vv', 1))"),
            new("pack E with type", "return pb.tohex(buffer.pack('E', 'game.Color', 'GREEN'))"),
            new("pack e with type", "return pb.tohex(buffer.pack('e', 'game.Color', 'BLUE'))"),
            new("pack E bad name", "return (buffer.pack('E', 'game.Color', 'NOPE'))"),
            new("pack E number", "return pb.tohex(buffer.pack('E', 'game.Color', 2))"),
            new("pack E missing type", "return (buffer.pack('E', 'game.Nope', 1))"),
            new("unpack E", "return (slice.new('\\002\\001\\127'):unpack('EEE', 'game.Color', 'game.Color', 'game.Color'))"),
            new("unpack E enum_as_value", "fresh() pb.option 'enum_as_value' local a, b = slice.new('\\002\\001'):unpack('EE', 'game.Color', 'game.Color') fresh() return a, b"),
            new("unpack several", "return slice.new('\\001\\002\\003abc'):unpack('vvs')"),
            new("unpack position", "local s = slice.new('\\001\\002\\003') return s:unpack('v@v@'), s:unpack('@')"),
            new("unpack move to", "local s = slice.new('\\001\\002\\003') return s:unpack('*v', 3)"),
            new("unpack move by", "local s = slice.new('\\001\\002\\003') return s:unpack('+v', 1)"),
            new("unpack move out", "local s = slice.new('\\001\\002\\003') return s:unpack('*v', 10), s:unpack('+v', -10)",
                KnownDifference: "moving before the start stops at the start; the original reads outside the data"),
            new("unpack c count", "return slice.new('abcdef'):unpack('c', 3)"),
            new("unpack c too many", "return (slice.new('abc'):unpack('c', 5))"),
            new("unpack c without count", "return (slice.new('abc'):unpack('c'))"),
            new("unpack bad letter", "return (slice.new('abc'):unpack('!'))"),
            new("unpack big varint", "return slice.new('\\255\\255\\255\\255\\255\\255\\255\\255\\255\\001'):unpack('vIUiju')"),
            new("unpack truncated fixed", "return (slice.new('\\001\\002'):unpack('d'))"),
            new("unpack truncated string", "return (slice.new('\\005ab'):unpack('s'))"),
            new("slice level", "local s = slice.new('\\003abc\\001') return s:level(), s:level(1), s:level(2)"),
            new("slice enter level", "local s = slice.new('\\003abc\\001') s:enter() return s:level(), s:level(1), s:level(2), s:level(-1), s:level(0)"),
            new("slice enter range", "local s = slice.new('abcdef') s:enter(2, 4) return s:level(), s:level(2), s:unpack('c', 2), s:result()"),
            new("slice enter and leave", "local s = slice.new('\\003abc\\001') s:enter() local inner = s:unpack('c', 3) local _, lvl = s:leave() return inner, lvl, s:unpack('v')"),
            new("slice leave too far", "local s = slice.new('\\003abc') s:enter() return select(2, s:leave(5)), s:level()"),
            new("slice enter bad", "local s = slice.new('\\009ab') return (s:enter())"),
            new("slice len", "local s = slice.new('\\001\\002\\003') s:unpack('v') return #s"),
            new("slice result", "local s = slice.new('\\001\\002\\003') s:unpack('v') return s:result(), s:result(2), s:result(2, 2), s:result(-1)"),
            new("slice tohex", "local s = slice.new('\\001\\002\\003') return s:tohex(), s:tohex(2, 3)"),
            new("slice new range", "local s = slice.new('abcdef', 2, 4) return s:result(), #s"),
            new("slice new empty", "local s = slice.new() return #s, s:result()"),
            new("slice reset", "local s = slice.new('abc') s:reset('xyz') return s:result(), s:level()"),
            new("slice reset empty", "local s = slice.new('abc') s:reset() return s:result(), #s"),
            new("slice delete", "local s = slice.new('abc') s:delete() return #s, s:result()"),
            new("slice tostring", "return tostring(slice.new('a')):match('^pb.Slice: ') ~= nil"),
            new("slice module functions", "local s = slice.new('\\005') return slice.unpack(s, 'v'), slice.level(s)"),
            new("slice fromhex", "return slice.fromhex ~= nil and slice.fromhex('01 02'):result()"),
            new("buffer new", "return buffer.new('ab', 'cd'):result()"),
            new("buffer len", "return #buffer.new('abc')"),
            new("buffer result ranges", "local b = buffer.new('abcdef') return b:result(2), b:result(2, 3), b:result(-2), b:result(5, 2)"),
            new("buffer tohex ranges", "local b = buffer.new('abcdef') return b:tohex(), b:tohex(2, 3), b:tohex(-1)"),
            new("buffer reset", "local b = buffer.new('abc') b:reset('x', 'y') return b:result()"),
            new("buffer delete", "local b = buffer.new('abc') b:delete() return #b, b:result()"),
            new("buffer pack returns itself", "local b = buffer.new() return rawequal(b:pack('v', 1), b)"),
            new("buffer tostring", "return tostring(buffer.new()):match('^pb.Buffer: ') ~= nil"),
            new("buffer fromhex", "return buffer.fromhex ~= nil and buffer.fromhex('61 62'):result()"),
            new("buffer new with number", "return buffer.new(12):result()"),
            new("buffer new with table", "return (buffer.new({}))"),
        ]);
        DifferentialRun.AssertSame(new LuaSuite("pb formats", cases, Setup: Schema));
    }

    /// <summary>
    /// The conversion functions take and return numbers directly, with no message type involved,
    /// and so show the integer and float conversions without the encoder around them. The hex
    /// helpers follow in a handwritten list.
    /// </summary>
    [Fact]
    public void Conversions_and_hex_behave_as_lua_protobuf()
    {
        var cases = new List<LuaCase>();
        string[] functions =
        [
            "encode_int32", "decode_int32", "encode_uint32", "decode_uint32", "encode_sint32", "decode_sint32",
            "encode_sint64", "decode_sint64", "encode_float", "decode_float", "encode_double", "decode_double",
        ];
        // Each of the 12 functions gets the same 13 values, 156 cases in all. 4294967295 is the
        // last value that fits in 32 bits and 4294967296 the first that does not. '3' is text that
        // can be read as a number and 'x' is text that cannot, while nil shows the error for a
        // missing number.
        string[] values = ["0", "1", "-1", "2147483647", "-2147483648", "4294967295", "4294967296", "math.maxinteger", "math.mininteger", "1.5", "'3'", "'x'", "nil"];
        foreach (var function in functions)
        {
            foreach (var value in values)
            {
                cases.Add(new($"{function}({value})", $"return (conv.{function}({value}))"));
            }
        }

        // The ranges of tohex go inside the text (2 to 4), back from its end (-2), backwards (4 to
        // 2) and past both ends (0 to 100). fromhex gets upper and lower case, spaces, a single
        // digit, letters that are no hex digits and an odd number of digits. Lua cuts each call
        // but the last in a return to one value.
        cases.AddRange(
        [
            new("tohex", "return pb.tohex('\\000\\001\\171\\255')"),
            new("tohex empty", "return pb.tohex('')"),
            new("tohex range", "return pb.tohex('abcdef', 2, 4), pb.tohex('abcdef', -2), pb.tohex('abcdef', 4, 2), pb.tohex('abcdef', 0, 100)"),
            new("fromhex", "return pb.fromhex('0A 0b ff'), pb.fromhex('0a0b'), pb.fromhex('a'), pb.fromhex('zz 41 '), pb.fromhex('')"),
            new("fromhex odd", "return pb.fromhex('123'), pb.fromhex('1 2 3')"),
            new("result", "return pb.result('abcdef', 2, 3), pb.result('abc')"),
            new("tohex of a number", "return (pb.tohex(12))"),
            new("tohex of a table", "return (pb.tohex({}))"),
        ]);
        DifferentialRun.AssertSame(new LuaSuite("pb conv", cases, Setup: Schema));
    }

    /// <summary>
    /// Covers what can be asked about loaded types, how options are accepted, how bytes are loaded
    /// and how states are swapped. Cases that load or clear a type use names of their own, such as
    /// Loaded and Gone, so that the types from Schema stay in place for the others.
    /// </summary>
    [Fact]
    public void Schema_queries_state_and_loading()
    {
        // Iteration order is not compared: the field lists are sorted by number and the module
        // listings by name before they are returned. The case that goes through the options ends
        // with fresh(), as the loop leaves many of them changed, and it stores only whether each
        // call succeeded. State cases keep the old state in a local and put it back before
        // returning; without that, later cases would look for game.Item in a state that never
        // loaded it.
        LuaCase[] cases =
        [
            new("type", "return pb.type('game.All'), pb.type('.game.All'), pb.type('game.Color'), pb.type('game.All.MsEntry'), pb.type('nope')"),
            new("type of a number", "return (pb.type(1))"),
            new("fields of a message", "local all = {} for name, number, type, default, label, oneof, index in pb.fields('game.All') do all[#all + 1] = {name, number, type, default, label, oneof, index} end table.sort(all, function(a, b) return a[2] < b[2] end) return all",
                KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\""),
            new("fields of proto2", "local all = {} for name, number, type, default, label, oneof, index in pb.fields('old.Msg') do all[#all + 1] = {name, number, type, default, label, oneof, index} end table.sort(all, function(a, b) return a[2] < b[2] end) return all",
                KnownDifference: "the original's protoc gives a field declared with options the default text \"nil\" and writes a uint64 default past 2^63 as a float"),
            new("fields of an enum", "local all = {} for name, number in pb.fields('game.Color') do all[#all + 1] = {name, number} end table.sort(all, function(a, b) return a[2] < b[2] end) return all"),
            new("fields of a missing type", "return pb.fields('nope')"),
            new("field by name", "return pb.field('game.All', 'oi'), pb.field('game.All', 'ri'), pb.field('old.Msg', 'k'), pb.field('old.Msg', 'big')"),
            new("field by number", "return pb.field('game.All', 24), pb.field('game.All', 999)"),
            new("field of a missing type", "return pb.field('nope', 'x')"),
            new("field of an enum", "return pb.field('game.Color', 'GREEN'), pb.field('game.Color', 1)"),
            new("enum", "return pb.enum('game.Color', 'GREEN'), pb.enum('game.Color', 2), pb.enum('game.Color', -1), pb.enum('game.Color', 'NOPE'), pb.enum('game.Color', 99)"),
            new("enum of a message", "return pb.enum('game.Item', 'id'), pb.enum('game.Item', 1)"),
            new("enum missing", "return pb.enum('nope', 1)"),
            new("typefmt", "local r = {} for _, n in ipairs{'int32','uint32','sint32','int64','uint64','sint64','fixed32','sfixed32','fixed64','sfixed64','bool','float','double','string','bytes','message','enum','group','game.Color','game.Item','nope'} do r[#r + 1] = n .. '=' .. tostring(pb.typefmt(n)) end return r"),
            new("option bad", "return (pb.option('nope'))"),
            new("option result", "return pb.option('enum_as_name')"),
            new("every option", "local r = {} for _, o in ipairs{'enum_as_name','enum_as_value','int64_as_number','int64_as_string','int64_as_hexstring','auto_default_values','no_default_values','use_default_values','use_default_metatable','enable_hooks','disable_hooks','enable_enchooks','disable_enchooks','encode_default_values','no_encode_default_values','decode_default_array','no_decode_default_array','decode_default_message','no_decode_default_message','encode_order','no_encode_order'} do r[o] = pcall(pb.option, o) end fresh() return r"),
            new("load garbage", "return pb.load('garbage')"),
            new("load empty", "return pb.load('')"),
            new("load truncated", "return pb.load('\\010\\005ab')"),
            new("load of a number", "return (pb.load(12))"),
            new("load its own output", "local p = protoc.new() local bytes = p:compile('syntax = \"proto3\"; message Loaded { int32 v = 1; }') return pb.load(bytes), pb.type('Loaded')"),
            new("loadfile missing", "return pb.loadfile('/nonexistent/file.pb')",
                KnownDifference: "pb.loadfile reads through the script loader and the data folder only (the file rule)"),
            new("clear one type", "local p = protoc.new() p:load('syntax = \"proto3\"; message Gone { int32 v = 1; }') pb.clear('Gone') return pb.type('Gone'), pb.type('game.Item')"),
            new("clear missing type", "return pb.clear('nope')"),
            new("state fresh", "local old = pb.state(nil) local inside = pb.type('game.Item') pb.state(old) return inside, pb.type('game.Item')"),
            new("state current", "local s = pb.state() return type(s), pb.type('game.Item')"),
            new("state bad", "return (pb.state(1))"),
            new("state setdefault", "local old = pb.state(nil, 'setdefault') local t = pb.type('game.Item') pb.state(old) return t, pb.type('game.Item')"),
            new("state options are per state", "local old = pb.state(nil) pb.option 'enum_as_value' pb.state(old) return pb.decode('game.All', pb.fromhex('80 01 01')).c"),
            new("state tostring", "return tostring(pb.state()):match('^pb.State: ') ~= nil"),
            new("state swap back", "local old = pb.state(nil) local ok, e = pcall(function() local p = protoc.new() p:load('message Other { optional int32 v = 1; }') end) local mine = pb.state(old) local a = pb.type('Other') pb.state(mine) local b = pb.type('Other') pb.state(old) return ok, a, b",
                KnownDifference: "protoc keeps the descriptor types to itself, so it compiles in a fresh state too"),
            new("unsafe functions", "local u = require 'pb.unsafe' local r = {} for k in pairs(u) do r[#r + 1] = k end table.sort(r) return r"),
            new("unsafe use", "local u = require 'pb.unsafe' return u.use('global'), u.use('local'), pcall(u.use, 'x')"),
            new("module names", "local r = {} for k in pairs(pb) do r[#r + 1] = k end table.sort(r) return r"),
            new("slice module names", "local r = {} for k in pairs(slice) do r[#r + 1] = k end table.sort(r) return r"),
            new("buffer module names", "local r = {} for k in pairs(buffer) do r[#r + 1] = k end table.sort(r) return r"),
            new("io module names", "local r = {} for k in pairs(require 'pb.io') do r[#r + 1] = k end table.sort(r) return r"),
        ];
        // The module listings above also make this suite notice a function that exists on one side
        // only, so adding a name to a module shows up here even when no other case calls it.
        DifferentialRun.AssertSame(new LuaSuite("pb schema", cases, Setup: Schema));
    }
}
