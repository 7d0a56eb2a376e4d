/*
 * Exercises the protobuf module through short Lua scripts: encoding, decoding, defaults, enums,
 * pack and unpack, and calls that are meant to fail. Setup loads the module, registers a
 * descriptor set and defines the helpers one, which returns an encoding as hex, and rt, which
 * returns its length and the decoded message. Cases pairs each name and script with an explanation
 * where the two sides are known to differ, and null elsewhere. The test method turns those tuples
 * into LuaCase values and passes them with Setup to DifferentialRun.AssertSame. The scripts rely
 * on globals such as pb and descriptor, so Setup has to run before them.
 */
namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// The protobuf module on its core protobuf.c against the original: a descriptor set with every field kind,
/// messages encoded and decoded through it, the defaults a decoded message reads, and bad input.
/// </summary>
public sealed class ProtobufCDifferentialTests
{
    /// <summary>
    /// A descriptor set (compiled once from the schema below) registered as a game registers its compiled schemas:
    /// package t; enum Color { RED = 0; GREEN = 1; BLUE = 2; } message Inner { optional int32 a = 1; optional string s = 2; }
    /// message All { every scalar kind as fields 1 to 15, color 16, inner 17, repeated ri 18, rs 19, rm 20, packed 21,
    /// defaults def = 42 (22), defs = "hi" (23), defc = BLUE (24), repeated Color rc 25 }.
    /// </summary>
    private const string Setup = """
        pb = require "protobuf"
        function unhex(h) return (h:gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
        function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        descriptor = unhex "0af8032a25120710000a03524544120910010a05475245454e120810020a04424c55450a05436f6c6f720a073c696e7075743e221d120918010a016128052001120918020a0173280920010a05496e6e6572229b03120b18010a0369333228052001120b18020a0369363428032001120b18030a03753332280d2001120b18040a0375363428042001120b18050a0373333228112001120b18060a0373363428122001120b18070a0366333228072001120b18080a0366363428062001120c18090a0473663332280f2001120c180a0a0473663634281020011209180b0a016228082001120b180c0a0373747228092001120a180d0a026279280c2001120a180e0a02666c28022001120a180f0a02646228012001121718100a05636f6c6f72280e32082e742e436f6c6f722001121718110a05696e6e6572280b32082e742e496e6e65722001120a18120a02726928052003120a18130a02727328092003121418140a02726d280b32082e742e496e6e65722003121718150a067061636b6564420210013a036e696c28052003121118160a0364656642003a02343228052001121218170a046465667342003a02686928092001121e1818280e0a046465666342003a04424c554532082e742e436f6c6f722001121418190a027263280e32082e742e436f6c6f7220030a03416c6c120174620670726f746f32"
        pb.register(descriptor)
        -- The original writes a message's fields in the order its table's pairs give, which changes from run to run
        -- with the string hash seed: only a message of one field has fixed bytes.
        function rt(t, v) local e = pb.encode(t, v) local d = pb.decode(t, e) return #e, d end
        function one(t, v) local e = pb.encode(t, v) return hex(e) end
        """;

    /// <summary>
    /// Explains the case that calls pb.pack('t.Inner a s') with no values. The pattern's first word
    /// is the type and the others are fields, matched by position with the arguments that follow,
    /// so here both a and s lack a value and neither is written. The script has no pcall, so an
    /// error raised by pack ends it before hex can return a string. The case that packs 5 and 'z'
    /// with the same pattern carries null, because there each named field has its value.
    /// </summary>
    private const string PackMissing =
        "pack with fewer values than the pattern names leaves the rest off the wire, where the original's positional packing fails on the missing argument";

    /// <summary>
    /// Explains pcall(pb.pack, 't.Inner a zz', 1, 2), where a takes 1 and zz, which Inner does not
    /// declare, is paired with 2. Because of pcall the script returns false and the error value,
    /// and the difference lies in that second result: a text with the field's name against the
    /// number 0. It applies to pack alone. The cases that give pb.encode an undeclared key, such as
    /// { zz = 1 }, carry null, so their errors are expected to match.
    /// </summary>
    private const string PackUnknown =
        "pack of a pattern that names an unknown field fails with the field's name, where the original fails with the number 0";

    /// <summary>
    /// Shared by two cases, which call pb.encode and pb.default with 't.Nope', a type the
    /// descriptor set does not declare. Both go through pcall, so the failure comes back as false
    /// and a message, and the wording of that message is what differs. The other lookups of t.Nope,
    /// through pb.decode, pb.check and pb.enum_id, carry null, so a change to how unknown types are
    /// reported has to leave those results as they are.
    /// </summary>
    private const string OwnMessages =
        "an unknown type fails with a message naming it, where the original's says 'userdata 1 is nil' or 'value expected'";

    /// <summary>
    /// An int32 is sign-extended to 64 bits before it becomes a varint, so -1 takes nine bytes of
    /// FF and a final 01, ten in all, while a 32-bit varint ends after five. The long packed list
    /// shares this text because its items are i * 37 - 5000, negative up to i = 135 (-5) and
    /// positive from 136 (32). Those 135 items add 5 bytes each, 675 in total, and the script
    /// returns the encoded length, so the difference is visible there although the list's last item
    /// and count are compared too.
    /// </summary>
    private const string PackedNegatives =
        "a negative int32 in a packed list takes ten bytes, as the wire format asks; the original writes five";

    /// <summary>
    /// Covers three cases whose bytes contradict the declaration. Tag 13 is 1 &lt;&lt; 3 | 5, so
    /// Inner's varint field a arrives as a fixed 32-bit value. The bytes 168 1 are the varint 168,
    /// or 21 &lt;&lt; 3, which sends items of the packed field one by one as 5 and 6. The bytes 146
    /// 1 are 146, or 18 &lt;&lt; 3 | 2, which sends the unpacked list ri as one block of two bytes.
    /// The first is a mismatch to refuse, while the other two are the same numbers in the other
    /// packing.
    /// </summary>
    private const string WireKinds =
        "a field sent with another wire type than its declaration's is refused, and a repeated number is read in either packing, where the original reads the value as its own kind or skips the list";

    /// <summary>
    /// Color declares 0, 1 and 2, and the case sends 9. The bytes 128 1 are tag 128, or 16 &lt;&lt;
    /// 3, for the single field color; 200 1 are tag 200, or 25 &lt;&lt; 3, for the list rc, which
    /// receives 9 and then 1. Both shapes are needed because a dropped value shows differently in
    /// each: a single field falls back to its default, while a list becomes one item shorter. The
    /// case with declared values on the wire uses the same tags and carries null.
    /// </summary>
    private const string UndeclaredEnum =
        "an enum number that is not declared decodes as the number, where the original leaves the value out (the field then reads its default)";

    /// <summary>
    /// Whether a nested message is already decoded is visible only when a script returns the
    /// enclosing table untouched, as the case "a nested message as decoded" does. The case "a
    /// nested message" encodes the same input but returns d.inner.a and d.inner.s; reading them
    /// forces the decode on either side, so it carries null. To compare nested values without
    /// meeting this difference, return the inner fields and not the message that holds them. The
    /// pack and unpack case with a nested field shares this text.
    /// </summary>
    private const string NestedAtOnce =
        "a nested message is decoded at once, where the original keeps its type name and bytes in it until its first read";

    /// <summary>
    /// Use one for a message with a single field, whose bytes are fixed, and rt where several
    /// fields are set, since their order on the wire can vary. Calls that may raise go through
    /// pcall, so the error is part of the result. Hand-made input uses Lua's decimal escapes,
    /// doubled for C#: '\8\3' is field 1 as a varint with value 3, and '\18\10ab' announces ten
    /// bytes but holds two. The encode inside __pairs returns both encodings, so state shared
    /// between the outer and inner call would show in one of them.
    /// </summary>
    private static readonly (string Name, string Code, string? Known)[] Cases =
    [
        ("module functions", "local k = {} for name, v in pairs(pb) do k[#k + 1] = name .. ':' .. type(v) end table.sort(k) return table.concat(k, ' ')", null),
        ("integers", "return rt('t.All', { i32 = -5, i64 = 1 << 40, u32 = 7, u64 = 9, s32 = -3, s64 = -(1 << 40) })", null),
        ("fixed widths", "return rt('t.All', { f32 = 5, f64 = 6, sf32 = -7, sf64 = -8 })", null),
        ("bool string bytes", "return rt('t.All', { b = true, str = 'x', by = '\\0\\1' })", null),
        ("floats", "return rt('t.All', { fl = 1.5, db = -2.25 })", null),
        ("an enum by name", "return rt('t.All', { color = 'GREEN' })", null),
        ("an enum by number", "return rt('t.All', { color = 2 })", null),
        ("conversions of number fields", "return one('t.All', { i32 = -3.5 }), one('t.All', { i32 = '12' }), one('t.All', { i32 = true }), one('t.All', { i32 = '1.5' }), one('t.All', { i64 = 2.5 }), one('t.All', { u32 = -1 }), one('t.All', { s32 = 1.5 }), one('t.All', { f32 = 1.5 }), one('t.All', { u64 = 2^63 })", null),
        ("out-of-range numbers", "return one('t.All', { i32 = 2^31 | 0 }), one('t.All', { i32 = 1 << 40 }), one('t.All', { u32 = 1 << 40 }), one('t.All', { s32 = 1 << 40 }), one('t.All', { f32 = 1 << 40 }), one('t.All', { sf32 = -1 })", null),
        ("conversions of floats", "return one('t.All', { fl = '1.5' }), pcall(one, 't.All', { fl = 'x' }), pcall(one, 't.All', { db = true }), pcall(one, 't.All', { db = {} })", null),
        ("conversions of booleans", "return one('t.All', { b = 0 }), one('t.All', { b = 'x' }), one('t.All', { b = {} })", null),
        ("conversions of strings", "return one('t.All', { str = 1.5 }), one('t.All', { by = 7 }), pcall(one, 't.All', { str = true }), pcall(one, 't.All', { str = {} })", null),
        ("conversions of enums", "return pcall(one, 't.All', { color = true }), pcall(one, 't.All', { color = {} }), pcall(one, 't.All', { color = 2 })", null),
        ("conversions of messages", "return pcall(one, 't.All', { inner = 'x' }), pcall(one, 't.All', { inner = true }), pcall(one, 't.All', { rm = { 1 } })", null),
        ("conversions of lists", "return one('t.All', { ri = 'x' }), one('t.All', { ri = { 'x' } }), one('t.All', { ri = { 1.5 } }), one('t.All', { rs = { 1 } }), one('t.All', { ri = { 1, nil, 3 } }), one('t.All', { ri = { x = 1 } }), pcall(one, 't.All', { ri = true })", null),
        ("conversions of packed lists", "return one('t.All', { packed = { 'x' } }), one('t.All', { packed = { 1.5 } }), one('t.All', { packed = { 1, nil, 2 } })", null),
        ("a negative packed int32", "return one('t.All', { packed = { -1 } })", PackedNegatives),
        ("keys that name no field", "return pcall(one, 't.All', { zz = 1 }), pcall(one, 't.All', { [1] = 1 }), pcall(one, 't.All', { i32 = 1, zz = 1 }), pcall(one, 't.All', { [true] = 1 })", null),
        ("a proxy message", "return one('t.All', setmetatable({}, { __index = { i32 = 5 } })), one('t.All', setmetatable({}, { __pairs = function(t) return function(_, k) if k == nil then return 'i32', 9 end end, t, nil end }))", null),
        ("an encode inside __pairs", "local inner local t = setmetatable({}, { __pairs = function(t) inner = one('t.Inner', { a = 7 }) return function(_, k) if k == nil then return 'i32', 9 end end, t, nil end }) return one('t.All', t), inner", null),
        ("an error in __pairs", "return pcall(one, 't.All', setmetatable({}, { __pairs = function() error('boom') end }))", null),
        ("a list through __index", "return one('t.All', { ri = setmetatable({}, { __index = function(_, i) if i < 4 then return i end end }) })", null),
        ("single fields", "return one('t.All', { i32 = -1 }), one('t.All', { u64 = 1 << 62 }), one('t.All', { s64 = -2 }), one('t.All', { db = 0.5 }), one('t.All', { str = '' }), one('t.All', { b = false })", null),
        ("single nested and repeated fields", "return one('t.All', { inner = { a = 1 } }), one('t.All', { ri = { 1, 2 } }), one('t.All', { packed = {} }), one('t.All', { rm = { {}, {} } })", null),
        ("a nested message", "local _, d = rt('t.All', { inner = { a = 3, s = 'q' } }) return d.inner.a, d.inner.s", null),
        ("a nested message as decoded", "return rt('t.All', { inner = { a = 3, s = 'q' } })", NestedAtOnce),
        ("repeated fields", "local _, d = rt('t.All', { ri = { 1, 2, 3 }, rs = { 'a', 'b' }, rm = { { a = 1 }, { s = 'z' } } }) return d.ri, d.rs, d.rm[1].a, d.rm[2].s, d.rm[2].a", null),
        ("a packed field", "return rt('t.All', { packed = { 1, 2, 300 } })", null),
        ("repeated enums", "return rt('t.All', { rc = { 'RED', 'BLUE' } })", null),
        ("an empty message", "return rt('t.All', {})", null),
        ("pairs shows the fields on the wire only", "local d = pb.decode('t.All', pb.encode('t.All', { i32 = 1, str = 'x' })) local k = {} for name in pairs(d) do k[#k + 1] = name end table.sort(k) return table.concat(k, ' ')", null),
        ("absent scalars read their defaults", "local d = pb.decode('t.All', pb.encode('t.All', {})) return d.i32, d.i64, d.u64, d.b, d.str, d.by, d.fl, d.db", null),
        ("declared defaults", "local d = pb.decode('t.All', pb.encode('t.All', {})) return d.def, d.defs, d.defc, d.color", null),
        ("absent repeated fields read empty", "local d = pb.decode('t.All', pb.encode('t.All', {})) return #d.ri, #d.rs, #d.rm, #d.rc", null),
        ("absent fields of nested messages", "local d = pb.decode('t.All', pb.encode('t.All', { rm = { { a = 1 } } })) return d.rm[1].a, d.rm[1].s", null),
        ("a present value over its default", "local d = pb.decode('t.All', pb.encode('t.All', { def = 1, defs = '' })) return d.def, d.defs", null),
        ("decode of an unknown type", "return pb.decode('t.Nope', '')", null),
        ("decode of garbage", "return pb.decode('t.All', '\\255\\255')", null),
        ("decode of a truncated message", "return pb.decode('t.All', '\\10\\5ab')", null),
        ("decode with a length", "local e = pb.encode('t.All', { i32 = 1, str = 'abc' }) local d = pb.decode('t.All', e, 2) return d and d.i32, d and d.str", null),
        ("a field the type does not have", "local d = pb.decode('t.All', '') return pcall(function() return d.nope end)", null),
        ("64-bit limits", "return one('t.All', { i64 = math.maxinteger }), one('t.All', { i64 = math.mininteger }), one('t.All', { s64 = math.mininteger }), one('t.All', { sf64 = math.maxinteger })", null),
        ("64-bit round trips", "local _, d = rt('t.All', { i64 = math.mininteger, s64 = math.maxinteger, sf64 = -1, f64 = 1 << 62 }) return d.i64, d.s64, d.sf64, d.f64", null),
        ("unsigned 64-bit above the signed range", "local _, d = rt('t.All', { u64 = -1 }) return d.u64", null),
        ("32-bit overflow", "return one('t.All', { i32 = 1 << 33 }), one('t.All', { u32 = -1 }), one('t.All', { s32 = -2147483648 })", null),
        ("a float's precision", "local _, d = rt('t.All', { fl = 1.1 }) return d.fl", null),
        ("a float from an integer", "local _, d = rt('t.All', { fl = 3, db = 4 }) return d.fl, d.db, math.type(d.db)", null),
        ("an integer from a float", "return one('t.All', { i32 = 3.0 })", null),
        ("an integer from a fraction", "return pcall(one, 't.All', { i32 = 3.5 })", null),
        ("an integer from a numeric string", "return pcall(one, 't.All', { i32 = '12' })", null),
        ("an integer from a word", "return pcall(one, 't.All', { i32 = 'x' })", null),
        ("a string from a number", "return pcall(one, 't.All', { str = 5 })", null),
        ("a bool from a number", "return pcall(one, 't.All', { b = 1 })", null),
        ("a message from a number", "return pcall(one, 't.All', { inner = 5 })", null),
        ("a list from a number", "return pcall(one, 't.All', { ri = 5 })", null),
        ("an unknown field", "return pcall(one, 't.All', { zz = 1 })", null),
        ("an unknown enum name", "return pcall(one, 't.All', { color = 'PINK' })", null),
        ("encode of an unknown type", "return pcall(pb.encode, 't.Nope', {})", OwnMessages),
        ("unicode and zero bytes", "local _, d = rt('t.All', { str = '玩家\\0一', by = ('\\0'):rep(5) }) return d.str, d.by", null),
        ("a long string", "local s = ('ab'):rep(5000) local n, d = rt('t.All', { str = s }) return n, d.str == s", null),
        ("a long packed list", "local t = {} for i = 1, 1000 do t[i] = i * 37 - 5000 end local n, d = rt('t.All', { packed = t }) return n, d.packed[1000], #d.packed", PackedNegatives),
        ("a long unpacked list", "local t = {} for i = 1, 500 do t[i] = i end local n, d = rt('t.All', { ri = t }) return n, d.ri[500], #d.ri", null),
        ("a list of messages with defaults", "local _, d = rt('t.All', { rm = { { a = 1 }, {}, { s = 's' } } }) return #d.rm, d.rm[2].a, d.rm[2].s, d.rm[3].a", null),
        ("a list with holes", "local _, d = rt('t.All', { ri = { 1, nil, 3 } }) return #d.ri, d.ri[1]", null),
        ("repeated strings with an empty one", "local _, d = rt('t.All', { rs = { '', 'x', '' } }) return d.rs", null),
        ("a nested message that is empty", "local _, d = rt('t.All', { inner = {} }) return d.inner.a, d.inner.s", null),
        ("an absent nested message", "local d = pb.decode('t.All', '') return type(d.inner), d.inner.a", null),
        ("a decoded message of another type", "local d = pb.decode('t.Inner', pb.encode('t.All', { i32 = 5, str = 'x' })) return d.a", null),
        ("unknown fields on the wire", "local d = pb.decode('t.Inner', '\\200\\1\\5\\8\\7') return d.a", null),
        ("a wrong wire type", "return pb.decode('t.Inner', '\\13\\1\\0\\0\\0')", WireKinds),
        ("a length past the end", "return pb.decode('t.Inner', '\\18\\10ab')", null),
        ("an empty buffer", "local d = pb.decode('t.Inner', '') return d.a, d.s", null),
        ("a varint of 11 bytes", "return pb.decode('t.Inner', '\\8' .. ('\\255'):rep(10) .. '\\1')", null),
        ("the last value of a repeated singular field wins", "local d = pb.decode('t.Inner', '\\8\\1\\8\\2') return d.a", null),
        ("a packed field sent unpacked", "local d = pb.decode('t.All', '\\168\\1\\5\\168\\1\\6') return d.packed", WireKinds),
        ("an unpacked field sent packed", "local d = pb.decode('t.All', '\\146\\1\\2\\5\\6') return d.ri", WireKinds),
        ("enum values on the wire", "local d = pb.decode('t.All', '\\128\\1\\2\\200\\1\\1\\200\\1\\0') return d.color, d.rc", null),
        ("an enum value not declared", "local d = pb.decode('t.All', '\\128\\1\\9') local l = pb.decode('t.All', '\\200\\1\\9\\200\\1\\1') return d.color, l.rc", UndeclaredEnum),
        ("enum_id of an unknown name", "return select('#', pb.enum_id('t.Color', 'PINK'))", null),
        ("enum_id of an unknown type", "return pcall(pb.enum_id, 't.Nope', 'X')", null),
        ("pack of absent values", "return hex(pb.pack('t.Inner a s'))", PackMissing),
        ("pack and unpack with nested and repeated fields", "local p = pb.pack('t.All i32 ri inner', 1, { 2, 3 }, { a = 4 }) local a, b, c = pb.unpack('t.All i32 ri inner', p) return a, b, c.a", NestedAtOnce),
        ("pack of an unknown field", "return pcall(pb.pack, 't.Inner a zz', 1, 2)", PackUnknown),
        ("unpack of garbage", "return pcall(pb.unpack, 't.Inner a s', '\\255')", null),
        ("default of a type", "local d = pb.default('t.Inner', {}) return d.a, d.s", null),
        ("default of an unknown type", "return pcall(pb.default, 't.Nope', {})", OwnMessages),
        ("register of garbage", "return pcall(pb.register, 'garbage')", null),
        ("register twice", "pb.register(descriptor) return pb.check('t.All'), pb.decode('t.Inner', '\\8\\3').a", null),
        ("check of a number", "return pcall(pb.check, 5)", null),
        ("decode of a number type name", "return pcall(pb.decode, 5, '')", null),
        ("a field a nested message does not have", "local d = pb.decode('t.All', pb.encode('t.All', { inner = { a = 1 } })) return pcall(function() return d.inner.zz end), pcall(function() return d.inner.a end)", null),
        ("a number key a message does not have", "local d = pb.decode('t.All', '') return pcall(function() return d[1] end)", null),
        ("check", "return pb.check('t.All'), pb.check('t.Inner'), pb.check('t.Nope'), pb.check('t.Color')", null),
        ("enum_id", "return pb.enum_id('t.Color', 'BLUE'), pb.enum_id('t.Color', 'RED')", null),
        ("pack and unpack", "local p = pb.pack('t.Inner a s', 5, 'z') return hex(p), pb.unpack('t.Inner a s', p)", null),
        ("unpack of absent fields", "return pb.unpack('t.Inner a s', '')", null),
        ("extract", "local d = pb.decode('t.All', pb.encode('t.All', { i32 = 1, inner = { a = 2 }, ri = { 3 } })) local e = pb.extract(d) return e.i32, e.inner.a, e.ri[1], getmetatable(e)", null),
        ("decode of the descriptor set itself", "local d = pb.decode('google.protobuf.FileDescriptorSet', descriptor) return d.file[1].name, d.file[1].package, d.file[1].message_type[1].name, d.file[1].enum_type[1].value[3].name, d.file[1].message_type[2].field[16].type_name", null),
        ("the descriptor types are known", "return pb.check('google.protobuf.FileDescriptorSet'), pb.check('google.protobuf.DescriptorProto'), pb.check('google.protobuf.FieldDescriptorProto')", null),
        ("a decoded message's defaults come from its metatable", "local d = pb.decode('t.All', '') return type(getmetatable(d)), rawget(d, 'def')", null),
        ("encode with a callback", "return pb.encode('t.Inner', { a = 1 }, function(s, x) return #s, x end, 'extra')", "the callback gets the encoded string, where the original hands it a pointer to the bytes and their length"),
        ("defaults are left off the wire", "return one('t.All', { i32 = 0 }), one('t.All', { def = 42 }), one('t.All', { def = 0 }), one('t.All', { defs = 'hi' }), one('t.All', { defs = '' }), one('t.All', { color = 'RED' }), one('t.All', { defc = 'BLUE' })", null),
        ("zero values are left off the wire", "return one('t.All', { fl = 0.0 }), one('t.All', { db = 0 }), one('t.All', { u64 = 0 }), one('t.All', { by = '' }), one('t.All', { i64 = 0 }), one('t.All', { sf32 = 0 }), one('t.All', { b = true })", null),
        ("empty messages and default items stay", "return one('t.All', { inner = {} }), one('t.All', { ri = { 0 } }), one('t.All', { rs = { '' } })", null),
    ];

    /// <summary>
    /// The tuples keep the table compact, and this step gives them the type a suite needs: the
    /// third item, null or an explanation, becomes the known difference of its LuaCase. Setup goes
    /// in as the suite's last argument and has to succeed first, because it registers the types
    /// whose names start with t., which the scripts encode, decode and query. A case that needs
    /// another field therefore needs a new descriptor in Setup as well, since editing the schema in
    /// the comment changes nothing that runs.
    /// </summary>
    [Fact]
    public void The_protobuf_module_behaves_as_the_original() =>
        DifferentialRun.AssertSame(new LuaSuite("protobuf", [.. Cases.Select(c => new LuaCase(c.Name, c.Code, c.Known))], Setup));
}
