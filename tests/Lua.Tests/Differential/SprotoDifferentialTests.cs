/*
 * Runs small Lua chunks on this project's Lua machine and on a stock Lua carrying the reference
 * sproto, and fails where the two disagree. The chunks are plain data: static tables pair a name
 * with Lua source, Cases turns each row into a LuaCase, a LuaSuite joins the rows to a setup chunk
 * that defines the globals they use, and DifferentialRun.AssertSame gets the suite to compare. The
 * tables hold no expected values, so a new case needs only a chunk whose results mean the same on
 * both sides. The dumpproto test stands apart, since its result is printed text: it starts the
 * reference process itself and compares the captured output.
 */
using Fernwhistle.Lua.Libraries.Sproto;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// sproto.core and the sproto and sprotoparser modules against the original: every field kind, arrays, maps,
/// proxies, bad values and malformed messages through the core, the same through either side's Lua halves, and each
/// Lua half over the other side's core.
/// </summary>
public sealed class SprotoDifferentialTests
{
    /// <summary>A schema with every field kind; the globals the cases use.</summary>
    private const string CoreSetup = """
        core = require "sproto.core"
        parser = require "sprotoparser"
        schema = parser.parse [[
        .P {
            n 0 : string
            i 1 : integer
            d 2 : double
            b 3 : boolean
            f 4 : integer(2)
            bin 5 : binary
            ai 6 : *integer
            as 7 : *string
            ab 8 : *boolean
            ad 9 : *double
            s 10 : Q
            aq 11 : *Q
            m 12 : *Q(k)
            mp 13 : *KV()
            big 20 : integer
            af 21 : *integer(3)
            abin 22 : *binary
        }
        .Q { k 0 : integer  v 1 : string }
        .KV { key 0 : string  val 1 : integer }
        .R { r 0 : R  x 1 : integer  rs 2 : *R }
        .E {}
        .package { type 0 : integer  session 1 : integer  ud 2 : string }
        foo 1 { request P response Q }
        bar 2 { request Q response nil }
        baz 3 {}
        qux 4 { response KV }
        ]]
        sp = core.newproto(schema)
        P, Q, KV, R, E = core.querytype(sp, "P"), core.querytype(sp, "Q"), core.querytype(sp, "KV"), core.querytype(sp, "R"), core.querytype(sp, "E")
        function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        function unhex(h) return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
        -- No call to the core in tail position: an error's position is the caller's line.
        function enc(t, v) local e = core.encode(t, v) return hex(e) end
        function rt(t, v) local e = core.encode(t, v) local d, n = core.decode(t, e) return hex(e), d, n end
        function dec(t, h) local d, n = core.decode(t, unhex(h)) return d, n end
        -- Binary schemas written with the schema format's own schema, to give the reader what the parser never writes.
        meta = core.newproto(parser.parse [[
        .type { name 0 : string  fields 1 : *field }
        .field { name 0 : string  buildin 1 : integer  type 2 : integer  tag 3 : integer  array 4 : boolean  key 5 : integer  map 6 : boolean }
        .protocol { name 0 : string  tag 1 : integer  request 2 : integer  response 3 : integer  confirm 4 : boolean }
        .group { type 0 : *type  protocol 1 : *protocol }
        ]])
        function made(types, protocols) local s = core.newproto(core.encode(core.querytype(meta, 'group'), { type = types, protocol = protocols })) return s end
        function nested(n) local top = { x = 0 } local c = top for i = 1, n do c.r = { x = i } c = c.r end return top end
        """;

    /// <summary>
    /// Each key of CoreCases becomes one theory row, so a group added to the dictionary is run
    /// without a change here, and a failure in one group does not keep the others from running. The
    /// property builds its list at each access, so it does not matter that CoreCases is declared
    /// below it; a static field initialised in this place would read the dictionary while it is
    /// still null. The strings must stay exact keys, because the test looks its rows up by them.
    /// </summary>
    public static TheoryData<string> CoreGroups => [.. CoreCases.Keys];

    /// <summary>
    /// A chunk must return values that do not depend on the machine. Lua's pairs has no fixed
    /// order, so a map with several entries returns only its decoded table, while a map of one
    /// entry can return its bytes in hex too. Function names are sorted before they are joined, and
    /// handles are compared inside the chunk, since their addresses differ between processes.
    /// Backslashes are doubled so that Lua, not C#, reads the escape. Slot 9 of saveproto has to
    /// stay unused, because one case loads it as an empty slot; other cases here store into 0, 3
    /// and 5.
    /// </summary>
    private static readonly Dictionary<string, (string Name, string Code)[]> CoreCases = new()
    {
        ["scalars"] =
        [
            ("string", "return rt(P, { n = 'hello' })"),
            ("empty string", "return rt(P, { n = '' })"),
            ("string with zeros", "return rt(P, { n = 'a\\0b' })"),
            ("binary", "return rt(P, { bin = '\\0\\1\\255' })"),
            ("integer inline", "return rt(P, { i = 5 })"),
            ("integer zero", "return rt(P, { i = 0 })"),
            ("integer 0x7ffe inline", "return rt(P, { big = 0x7ffe })"),
            ("integer 0x7fff in a block", "return rt(P, { big = 0x7fff })"),
            ("negative integer", "return rt(P, { i = -1 })"),
            ("int32 limits", "return enc(P, { i = 0x7fffffff }), enc(P, { i = 0x80000000 }), enc(P, { i = -0x80000000 }), enc(P, { i = -0x80000001 })"),
            ("int64 limits", "return rt(P, { i = math.maxinteger }), rt(P, { big = math.mininteger })"),
            ("integer from an integral float", "return rt(P, { i = 3.0 })"),
            ("integer from a fraction", "return enc(P, { i = 1.5 })"),
            ("integer from 2^63", "return enc(P, { i = 2^63 })"),
            ("integer from a numeric string", "return rt(P, { i = '12' })"),
            ("integer from a hex string", "return rt(P, { i = '0x10' })"),
            ("integer from a word", "return enc(P, { i = 'twelve' })"),
            ("integer from a table", "return enc(P, { i = {} })"),
            ("integer from a boolean", "return enc(P, { i = true })"),
            ("double", "return rt(P, { d = 1.5 })"),
            ("double from an integer", "return rt(P, { d = 3 })"),
            ("double from a string", "return rt(P, { d = '2.5' })"),
            ("double from a word counts as 0", "return rt(P, { d = 'abc' })"),
            ("double from a table counts as 0", "return rt(P, { d = {} })"),
            ("double nan and inf", "local h, t = rt(P, { d = 1/0 }) return h, t, enc(P, { d = -1/0 }), tostring(core.decode(P, core.encode(P, { d = 0/0 })).d ~= nil)"),
            ("negative zero", "return enc(P, { d = -0.0 })"),
            ("boolean true and false", "return rt(P, { b = true }), rt(P, { b = false })"),
            ("boolean from a number", "return enc(P, { b = 1 })"),
            ("boolean from a string", "return enc(P, { b = 'true' })"),
            ("string from a number", "return enc(P, { n = 12 })"),
            ("string from a float", "return enc(P, { n = 1.5 })"),
            ("string from a table with __tostring", "return enc(P, { n = setmetatable({}, { __tostring = function() return 'x' end }) })"),
            ("string from a boolean", "return enc(P, { bin = false })"),
            ("decimal", "return rt(P, { f = 1.25 })"),
            ("decimal rounding", "return enc(P, { f = 1.234 }), enc(P, { f = 1.235 }), enc(P, { f = -1.235 }), enc(P, { f = 0.005 }), enc(P, { f = -0.005 })"),
            ("decimal from an integer", "return rt(P, { f = 2 })"),
            ("decimal from a string", "return rt(P, { f = '1.5' })"),
            ("decimal from a word counts as 0", "return rt(P, { f = 'abc' })"),
            ("decimal from a boolean counts as 0", "return rt(P, { f = true })"),
            ("decimal from a table counts as 0", "return rt(P, { f = {} })"),
            ("large decimal", "return rt(P, { f = 1e12 })"),
            ("every scalar", "return rt(P, { n = 'x', i = -5, d = 1.5, b = true, f = 1.25, bin = '\\0', big = 1 << 40 })"),
            ("unknown keys are ignored", "return enc(P, { zz = 1, [1] = 2, [true] = 3 })"),
            ("empty table", "return rt(P, {})"),
            ("type without fields", "return rt(E, { x = 1 })"),
        ],
        ["arrays"] =
        [
            ("integers", "return rt(P, { ai = { 1, 2, 3 } })"),
            ("wide integers", "return rt(P, { ai = { 1, 2^40 // 1, -3 } })"),
            ("integer limits in an array", "return rt(P, { ai = { math.mininteger, math.maxinteger, 0 } })"),
            ("empty integers", "return rt(P, { ai = {} })"),
            ("an array ends at its first nil", "return rt(P, { ai = { 1, nil, 3 } })"),
            ("an array ignores other keys", "return rt(P, { ai = { 1, 2, x = 3, [10] = 4 } })"),
            ("a bad integer item", "return enc(P, { ai = { 1, 'x' } })"),
            ("a fraction item", "return enc(P, { ai = { 1.0, 2.5 } })"),
            ("string items of integers", "return rt(P, { ai = { '1', '2' } })"),
            ("not a table", "return enc(P, { ai = 5 })"),
            ("a string as an array", "return enc(P, { as = 'abc' })"),
            ("a userdata as an array", "return enc(P, { ai = io.stdout })"),
            ("strings", "return rt(P, { as = { 'a', 'bc', '' } })"),
            ("a bad string item", "return enc(P, { as = { 'a', 1 } })"),
            ("binaries", "return rt(P, { abin = { '\\0', '\\255\\254' } })"),
            ("booleans", "return rt(P, { ab = { true, false, true } })"),
            ("a bad boolean item", "return enc(P, { ab = { 1 } })"),
            ("doubles", "return rt(P, { ad = { 1.5, 2, -0.25 } })"),
            ("doubles from strings and words", "return rt(P, { ad = { '1.5', 'x', {} } })"),
            ("empty doubles", "return rt(P, { ad = {} })"),
            ("decimals", "return rt(P, { af = { 1.5, 2.25, -0.001 } })"),
            ("decimals from anything", "return rt(P, { af = { 'x', true, '2' } })"),
            ("structs", "return rt(P, { aq = { { k = 1 }, { v = 'a' }, {} } })"),
            ("a number as a struct item", "return enc(P, { aq = { 1 } })"),
            ("a string as a struct item", "return rt(P, { aq = { 'x' } })"),
            ("empty arrays of each kind", "return rt(P, { ai = {}, as = {}, ab = {}, ad = {}, aq = {}, m = {}, mp = {}, af = {}, abin = {} })"),
            ("a long array", "local t = {} for i = 1, 1000 do t[i] = i * 7 end local h, d = rt(P, { ai = t }) return #h, d.ai[1000], #d.ai"),
            ("many strings", "local t = {} for i = 1, 300 do t[i] = ('x'):rep(i) end local h, d = rt(P, { as = t }) return #h, d.as[300] == t[300], #d.as"),
        ],
        ["maps and structs"] =
        [
            ("a struct", "return rt(P, { s = { k = 1, v = 'x' } })"),
            ("an empty struct", "return rt(P, { s = {} })"),
            ("a struct from a number", "return enc(P, { s = 1 })"),
            ("a struct from a string", "return rt(P, { s = 'abc' })"),
            ("a struct from a boolean", "return enc(P, { s = true })"),
            ("a struct from a function", "return enc(P, { s = print })"),
            ("a keyed array", "return rt(P, { m = { [3] = { k = 3, v = 'c' } } })"),
            ("a keyed array under other keys", "return rt(P, { m = { x = { k = 1 } } })"),
            ("a keyed array round trip", "local _, t = rt(P, { m = { [1] = { k = 1 }, [2] = { k = 2, v = 'b' }, [7] = { k = 7 } } }) return t"),
            ("a keyed item without its key", "return rt(P, { m = { x = { v = 'a' } } })"),
            ("a keyed array of numbers", "return enc(P, { m = { 1 } })"),
            ("a map", "return rt(P, { mp = { a = 1 } })"),
            ("a map round trip", "local _, t = rt(P, { mp = { a = 1, b = 2, c = -3 } }) return t"),
            ("a map with a table value", "return enc(P, { mp = { a = {} } })"),
            ("a map with a number key", "return enc(P, { mp = { [1] = 2 } })"),
            ("a map with a string value", "return enc(P, { mp = { a = 'x' } })"),
            ("recursive type", "return rt(R, { x = 1, r = { x = 2, r = { x = 3 } }, rs = { { x = 4 }, { rs = { { x = 5 } } } } })"),
            ("63 levels", "local h, t = rt(R, nested(63)) return #h, t.x"),
            ("64 levels", "return pcall(core.encode, R, nested(64))"),
            ("a table that holds itself", "local t = { x = 1 } t.r = t return pcall(core.encode, R, t)"),
            ("deep empty structs", "local t = {} local c = t for i = 1, 70 do c.r = {} c = c.r end return pcall(core.encode, R, t)"),
        ],
        ["proxies"] =
        [
            ("__index function", "return rt(P, setmetatable({}, { __index = function(_, k) if k == 'i' then return 7 end end }))"),
            ("__index table", "return rt(P, setmetatable({ n = 'own' }, { __index = { i = 8, n = 'inherited' } }))"),
            ("__index chain", "local base = setmetatable({}, { __index = { b = true } }) return rt(P, setmetatable({}, { __index = base }))"),
            ("a proxy struct", "return rt(P, { s = setmetatable({}, { __index = { k = 5 } }) })"),
            ("an array through __index", "return rt(P, { ai = setmetatable({}, { __index = function(_, k) if k <= 3 then return k * 10 end end }) })"),
            ("an array ignores __len", "return rt(P, { ai = setmetatable({ 1, 2 }, { __len = function() return 10 end }) })"),
            ("an array through __index with __len", "return rt(P, { as = setmetatable({}, { __len = function() return 2 end, __index = function(_, k) if k <= 2 then return 's' .. k end end }) })"),
            ("an array that never ends", "return pcall(core.encode, P, { ai = setmetatable({}, { __index = function(_, k) return k end }) })"),
            ("a map through __pairs", "return rt(P, { mp = setmetatable({}, { __pairs = function(t) return function(_, k) if k == nil then return 'a', 1 end end, t, nil end }) })"),
            ("a keyed array through __pairs", "return rt(P, { m = setmetatable({}, { __pairs = function(t) return function(_, k) if k == nil then return 3, { k = 3, v = 'z' } end end, t, nil end }) })"),
            ("a map of a proxy's raw pairs", "return rt(P, { mp = setmetatable({ a = 1 }, { __index = { b = 2 } }) })"),
            ("an error in __index", "return pcall(core.encode, P, setmetatable({}, { __index = function() error('boom') end }))"),
            ("an error object in __index", "local e = {} local ok, got = pcall(core.encode, P, setmetatable({}, { __index = function() error(e) end })) return ok, got == e"),
            ("an error in __pairs", "return pcall(core.encode, P, { mp = setmetatable({}, { __pairs = function() error('pboom') end }) })"),
            ("an error in the pairs iterator", "return pcall(core.encode, P, { mp = setmetatable({}, { __pairs = function(t) return function() error('iboom', 0) end, t, nil end }) })"),
            ("an error without position", "return pcall(core.encode, P, setmetatable({}, { __index = function() error('plain', 0) end }))"),
            ("a userdata with __index", "return rt(P, { s = io.stdout })"),
            ("__index reading fields in order", "local seen = {} core.encode(P, setmetatable({}, { __index = function(_, k) seen[#seen + 1] = k end })) return table.concat(seen, ' ')"),
            ("a metatable without __index", "return rt(P, setmetatable({ i = 3, s = setmetatable({ k = 1 }, { __newindex = print }) }, { __len = function() return 0 end }))"),
            ("an __index given to a table while it encodes", "local t = { i = 1 } t.s = setmetatable({}, { __index = function(_, k) setmetatable(t, { __index = function(_, name) if name == 'big' then return 5 end end }) end }) return enc(P, t)"),
            ("a pack inside __index", "local t = setmetatable({ k = 1 }, { __index = function(_, name) if name == 'v' then return hex(core.pack('\\1\\0\\0\\0\\0\\0\\0\\0\\2')) end end }) return enc(Q, t)"),
            ("a proxy reached through a plain table", "return rt(P, { aq = { setmetatable({}, { __index = { k = 9 } }) } })"),
        ],
        ["decoding"] =
        [
            ("empty", "return dec(P, '0000')"),
            ("too short", "return pcall(dec, P, '02')"),
            ("no bytes", "return pcall(dec, P, '')"),
            ("header past the end", "return pcall(dec, P, '0300 0000')"),
            ("an inline value for a string", "return pcall(dec, P, '0100 0400')"),
            ("an inline value for an array", "return pcall(dec, P, '0700 0b00 0400')"),
            ("an inline value for a double", "return pcall(dec, P, '0300 0000 0000 0400')"),
            ("an inline value for a struct", "return pcall(dec, P, '0200 1300 0400')"),
            ("skip entries", "return dec(P, '0200 0100 0400')"),
            ("a long skip", "return dec(P, '0100 ff00')"),
            ("an unknown tag with data", "return dec(P, '0200 3f00 0000 03000000 616263')"),
            ("a boolean as a block", "return pcall(dec, P, '0200 0500 0000 01000000 01')"),
            ("an inline boolean of 2", "return dec(P, '0200 0500 0600')"),
            ("an integer of 3 bytes", "return pcall(dec, P, '0200 0100 0000 03000000 010203')"),
            ("an integer of 8 bytes", "return dec(P, '0200 0100 0000 08000000 0100000000000080')"),
            ("a double of 4 bytes", "return dec(P, '0200 0300 0000 04000000 01000000')"),
            ("a negative double of 4 bytes", "return dec(P, '0200 0300 0000 04000000 ffffffff')"),
            ("an integer array of 3-byte items", "return pcall(dec, P, '0200 0b00 0000 04000000 03010203')"),
            ("an integer array of a broken length", "return pcall(dec, P, '0200 0b00 0000 04000000 04010203')"),
            ("an integer array with only its size", "return dec(P, '0200 0b00 0000 01000000 04')"),
            ("an empty integer array", "return dec(P, '0200 0b00 0000 00000000')"),
            ("a double array of 4-byte items", "return dec(P, '0200 1100 0000 09000000 04 01000000 00000000')"),
            ("a boolean array", "return dec(P, '0200 0f00 0000 03000000 010002')"),
            ("a block past the end", "return pcall(dec, P, '0100 0000 ff000000')"),
            ("a block length past the end", "return pcall(dec, P, '0100 0000 0100')"),
            ("bytes after the message", "return dec(P, '0000 ffff')"),
            ("a struct with bytes after it", "return pcall(dec, P, '0200 1300 0000 04000000 0000 ffff')"),
            ("a struct array item past its block", "return pcall(dec, P, '0200 1500 0000 06000000 05000000 0000')"),
            ("a string array item past its block", "return pcall(dec, P, '0200 0d00 0000 05000000 02000000 61')"),
            ("a keyed item without its key", "return pcall(dec, P, '0200 1700 0000 06000000 02000000 0000')"),
            ("a map item without its key", "return pcall(dec, P, '0200 1900 0000 06000000 02000000 0000')"),
            ("a map item without its value", "return dec(P, '0200 1900 0000 0d000000 09000000 0100 0000 01000000 61')"),
            ("deep nesting", "local e = core.encode(R, nested(63)) local s = e for i = 1, 3 do s = core.encode(R, {}) end return select('#', core.decode(R, e))"),
            ("decoding deeper than encoding allows", "local s = '\\0\\0' for i = 1, 70 do s = '\\1\\0\\0\\0' .. string.pack('<s4', s) end return pcall(core.decode, R, s)"),
            ("a type without fields skips everything", "return dec(E, '0200 0400 0000 01000000 61')"),
            ("fields in a wrong order", "return dec(P, '0200 0400 0400')"),
            ("a tag beyond the last field", "return dec(P, '0200 ff7f 0400')"),
            ("decoding into a table", "local t = { keep = 1, k = 5 } local d, n = core.decode(Q, core.encode(Q, { v = 'y' }), t) return d == t, t, n"),
            ("decoding into a table with __newindex", "local seen = {} local t = setmetatable({}, { __newindex = function(t, k, v) seen[#seen + 1] = k .. '=' .. (type(v) == 'table' and 'table' or tostring(v)) rawset(t, k, v) end }) local d = core.decode(P, core.encode(P, { n = 'x', i = 2, ai = { 1 }, s = { k = 1 } }), t) return d == t, table.concat(seen, ' '), rawget(t, 'i'), t.s"),
            ("decoding into a table whose __newindex fails", "local t = setmetatable({}, { __newindex = function() error('no', 0) end }) return pcall(core.decode, Q, core.encode(Q, { k = 1 }), t)"),
            ("decoding into a table with a size", "local t = {} local d = core.decode(Q, core.encode(Q, { k = 1 }), 99, t) return d == t, t"),
            ("a string argument with a size", "return core.decode(P, '\\0\\0', 1)"),
            ("a number as the data", "return pcall(core.decode, P, 5)"),
            ("no data", "return pcall(core.decode, P)"),
            ("a table as the data", "return pcall(core.decode, P, {})"),
            ("a userdata with size 0", "return pcall(core.decode, P, io.stdout, 0)"),
        ],
        ["core functions"] =
        [
            ("core function names", "local t = {} for k in pairs(core) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ')"),
            ("handles", "return type(sp), type(P), rawequal(P, core.querytype(sp, 'P')), tostring(P) == tostring(core.querytype(sp, 'P'))"),
            ("the same type twice", "return core.querytype(sp, 'P') == P, core.querytype(sp, 'Q') == P"),
            ("an unknown type", "return select('#', core.querytype(sp, 'Nope'))"),
            ("a type queried by number", "return select('#', core.querytype(sp, 1))"),
            ("querytype without a name", "return pcall(core.querytype, sp)"),
            ("querytype without a schema", "return pcall(core.querytype, nil, 'P')"),
            ("querytype on a string", "return pcall(core.querytype, 'x', 'P')"),
            ("protocol by name", "local tag, req, resp = core.protocol(sp, 'foo') return tag, req == P, resp == Q"),
            ("protocol by tag", "local name, req, resp = core.protocol(sp, 1) return name, req == P, resp == Q"),
            ("protocol with response nil", "local tag, req, resp = core.protocol(sp, 'bar') return tag, req == Q, type(resp), resp ~= nil"),
            ("protocol without request or response", "return core.protocol(sp, 'baz')"),
            ("protocol with only a response", "local tag, req, resp = core.protocol(sp, 4) return tag, req, resp == KV"),
            ("an unknown protocol", "return select('#', core.protocol(sp, 'nope')), select('#', core.protocol(sp, 99))"),
            ("protocol by a fraction", "return select('#', core.protocol(sp, 1.5))"),
            ("protocol by a numeric string", "return select('#', core.protocol(sp, '1'))"),
            ("protocol by a table", "return pcall(core.protocol, sp, {})"),
            ("protocol without a key", "return pcall(core.protocol, sp)"),
            ("protocol without a schema", "return pcall(core.protocol, nil, 1)"),
            ("encode of the nil type", "local _, _, resp = core.protocol(sp, 'bar') return core.encode(resp, nil), pcall(core.encode, resp, {})"),
            ("decode of the nil type", "local _, _, resp = core.protocol(sp, 'bar') return select('#', core.decode(resp, '\\0\\0')), select('#', core.decode(nil))"),
            ("default of the nil type", "local _, _, resp = core.protocol(sp, 'bar') return pcall(core.default, resp)"),
            ("encode without a type", "return pcall(core.encode, nil, {}), pcall(core.encode, nil), pcall(core.encode, 'x', {})"),
            ("encode without a table", "return pcall(core.encode, P)"),
            ("encode of a number", "return pcall(core.encode, P, 5)"),
            ("encode of a string", "return enc(P, 'abc')"),
            ("encode with extra arguments", "return enc(P, { i = 1 }, 5)"),
            ("default", "return core.default(P)"),
            ("default of a recursive type", "return core.default(R)"),
            ("default tables are plain", "local d = core.default(P) return getmetatable(d), getmetatable(d.s), getmetatable(d.ai)"),
            ("default of nothing", "return pcall(core.default)"),
            ("newproto of garbage", "return select('#', core.newproto('xx')), select('#', core.newproto(''))"),
            ("newproto without bytes", "return pcall(core.newproto)"),
            ("newproto of a number", "return select('#', core.newproto(5))"),
            ("deleteproto of nothing", "return pcall(core.deleteproto, nil), pcall(core.deleteproto)"),
            ("deleteproto then new", "local s = core.newproto(schema) core.deleteproto(s) local s2 = core.newproto(schema) return enc(core.querytype(s2, 'Q'), { k = 1 })"),
            ("dumpproto of nothing", "return pcall(core.dumpproto, nil), pcall(core.dumpproto, 'x')"),
            ("saveproto and loadproto", "core.saveproto(sp, 3) local s = core.loadproto(3) return s == sp, enc(core.querytype(s, 'Q'), { k = 2 })"),
            ("saveproto default slot", "core.saveproto(sp) return core.loadproto() == sp, core.loadproto(0) == sp"),
            ("saveproto slot limits", "return pcall(core.saveproto, sp, 16), pcall(core.saveproto, sp, -1), pcall(core.loadproto, 16)"),
            ("loadproto of an empty slot", "return pcall(core.loadproto, 9)"),
            ("saveproto of nil", "core.saveproto(nil, 5) return pcall(core.loadproto, 5)"),
            ("saveproto with a bad slot", "return pcall(core.saveproto, sp, 'x'), pcall(core.loadproto, {})"),
        ],
        ["schemas written by hand"] =
        [
            ("the largest tag", "local s = made({ { name = 'A', fields = { { name = 'a', buildin = 0, tag = 0 }, { name = 'b', buildin = 0, tag = 32766 } } } }) local A = core.querytype(s, 'A') return enc(A, { a = 1, b = 2 }), enc(A, { b = 0x7fff })"),
            ("a tag too large", "return made({ { name = 'A', fields = { { name = 'b', buildin = 0, tag = 32767 } } } })"),
            ("types out of name order", "local s = made({ { name = 'B', fields = { { name = 'x', buildin = 0, tag = 0 } } }, { name = 'A', fields = { { name = 'y', buildin = 2, tag = 0 } } } }) return s ~= nil, s and select('#', core.querytype(s, 'A')), s and select('#', core.querytype(s, 'B'))"),
            ("fields out of tag order", "local s = made({ { name = 'A', fields = { { name = 'b', buildin = 0, tag = 5 }, { name = 'a', buildin = 0, tag = 1 } } } }) return s and enc(core.querytype(s, 'A'), { a = 1, b = 2 })"),
            ("a repeated tag", "return made({ { name = 'A', fields = { { name = 'a', buildin = 0, tag = 1 }, { name = 'b', buildin = 0, tag = 1 } } } })"),
            ("an unknown built-in type", "return made({ { name = 'A', fields = { { name = 'a', buildin = 7, tag = 0 } } } })"),
            ("a struct index out of range", "return made({ { name = 'A', fields = { { name = 'a', type = 5, tag = 0 } } } })"),
            ("a field without a type", "return made({ { name = 'A', fields = { { name = 'a', tag = 0 } } } })"),
            ("a field without a name", "return made({ { name = 'A', fields = { { buildin = 0, tag = 0 } } } })"),
            ("a field without a tag", "return made({ { name = 'A', fields = { { name = 'a', buildin = 0 } } } })"),
            ("a type without a name", "return made({ { fields = { { name = 'a', buildin = 0, tag = 0 } } } })"),
            ("a type without fields", "local s = made({ { name = 'A' } }) return s ~= nil, s and enc(core.querytype(s, 'A'), {})"),
            ("no types", "return made({})"),
            ("a string of subtype 2", "local s = made({ { name = 'A', fields = { { name = 'a', buildin = 2, type = 2, tag = 0 } } } }) return s and rt(core.querytype(s, 'A'), { a = 'x' })"),
            ("an integer of 5 decimal places", "local s = made({ { name = 'A', fields = { { name = 'a', buildin = 0, type = 5, tag = 0 } } } }) return s and rt(core.querytype(s, 'A'), { a = 1.23456 })"),
            ("a key that is not a field", "local s = made({ { name = 'A', fields = { { name = 'a', type = 1, tag = 0, array = true, key = 3 } } }, { name = 'B', fields = { { name = 'x', buildin = 0, tag = 0 } } } }) return s ~= nil, s and pcall(rt, core.querytype(s, 'A'), { a = { [1] = { x = 1 } } })"),
            ("a map of three fields", "local s = made({ { name = 'A', fields = { { name = 'a', type = 1, tag = 0, array = true, key = 0, map = true } } }, { name = 'B', fields = { { name = 'x', buildin = 2, tag = 0 }, { name = 'y', buildin = 0, tag = 1 }, { name = 'z', buildin = 0, tag = 2 } } } }) return s ~= nil, s and pcall(rt, core.querytype(s, 'A'), { a = { k = 1 } })"),
            ("a protocol naming a type out of range", "return made({ { name = 'A' } }, { { name = 'p', tag = 1, request = 4 } })"),
            ("a protocol without a name", "return made({ { name = 'A' } }, { { tag = 1, request = 0 } })"),
            ("protocols out of tag order", "local s = made({ { name = 'A' } }, { { name = 'q', tag = 5 }, { name = 'p', tag = 1 } }) return s ~= nil, s and core.protocol(s, 1), s and core.protocol(s, 'q')"),
            ("a protocol tag too large", "return made({ { name = 'A' } }, { { name = 'p', tag = 40000 } })"),
        ],
        ["packing"] =
        [
            ("pack", "return hex(core.pack(unhex('08000000030002001900000000aa010000')))"),
            ("pack a run", "return hex(core.pack(('\\138'):rep(30)))"),
            ("pack zeros", "return hex(core.pack(('\\0'):rep(100)))"),
            ("pack nothing", "return hex(core.pack(''))"),
            ("pack a partial group", "return hex(core.pack('abc'))"),
            ("pack 17 bytes", "return hex(core.pack('\\1\\2\\3\\4\\5\\6\\7\\8\\9\\10\\11\\12\\13\\14\\15\\16\\0'))"),
            ("pack a run with sparse groups", "return hex(core.pack(('\\1'):rep(8) .. '\\1\\1\\1\\1\\1\\1\\0\\0' .. '\\1\\1\\1\\1\\1\\0\\0\\0' .. ('\\1'):rep(8)))"),
            ("pack a run of 256 groups and more", "local p = core.pack(('\\7'):rep(8 * 300)) return #p, hex(p:sub(1, 2)), hex(p:sub(2051, 2052))"),
            ("pack a run ending in a partial group", "return hex(core.pack(('\\5'):rep(13)))"),
            ("pack a number", "return pcall(core.pack, 5)"),
            ("pack nothing at all", "return pcall(core.pack)"),
            ("unpack", "return hex(core.unpack(unhex('5108030231 19aa01')))"),
            ("unpack a run", "return hex(core.unpack('\\255\\0abcdefgh'))"),
            ("unpack a short run", "return pcall(core.unpack, '\\255\\1abcdefgh')"),
            ("unpack a run tag alone", "return pcall(core.unpack, '\\255')"),
            ("unpack a tag missing one byte", "return hex(core.unpack('\\1'))"),
            ("unpack a tag missing two bytes", "return pcall(core.unpack, '\\3')"),
            ("unpack a tag missing its last byte", "return hex(core.unpack('\\3a'))"),
            ("unpack nothing", "return hex(core.unpack(''))"),
            ("unpack a size argument", "return pcall(core.unpack, 'abc', 2)"),
            ("unpack a userdata with size 0", "return hex(core.unpack(io.stdout, 0))"),
            ("pack and unpack a message", "local e = core.encode(P, { n = 'hello', i = 1 << 40, ai = { 1, 2, 3 }, as = { 'x' } }) return hex(core.pack(e)), core.unpack(core.pack(e)):sub(1, #e) == e"),
            ("pack and unpack random bytes", "local r = {} local x = 7 for i = 1, 999 do x = (x * 1103515245 + 12345) % 2147483648 r[i] = string.char(x % 5 == 0 and 0 or x % 256) end local s = table.concat(r) local p = core.pack(s) return hex(p), core.unpack(p):sub(1, #s) == s"),
        ],
    };

    /// <summary>A schema of protocols for the module's functions and a host on it.</summary>
    private const string ModuleSetup = """
        sproto = require "sproto"
        core = require "sproto.core"
        text = [[
        .package { type 0 : integer  session 1 : integer  ud 2 : string }
        .Q { k 0 : integer  v 1 : string  list 2 : *integer }
        .Person { name 0 : string  id 1 : integer  phones 2 : *Phone(number)  .Phone { number 0 : string  kind 1 : integer } }
        foo 1 { request Q response Q }
        bar 2 { request Q response nil }
        baz 3 {}
        qux 4 { response Q }
        hello 5 { request { what 0 : string } response { ok 0 : boolean } }
        ]]
        sp = sproto.parse(text)
        host = sp:host "package"
        request = host:attach(sp)
        function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        function keys(t) local k = {} for name, v in pairs(t) do k[#k + 1] = name .. ":" .. type(v) end table.sort(k) return table.concat(k, " ") end
        """;

    /// <summary>
    /// Used by the one module case that has a known difference. A Lua tail call replaces the
    /// caller's frame, so when an argument error asks for the name of the running host function, no
    /// call instruction is left to take it from. Lua then searches package.loaded and finds the
    /// function as a field of the module sproto.core. That gives 'sproto.core.default', where an
    /// ordinary call of core.default would be reported as 'default'.
    /// </summary>
    private const string TailCallName =
        "an argument error of a host function called in tail position names it by its module path ('sproto.core.default'): the call site's frame is gone";

    /// <summary>
    /// Known is null where both sides must agree, and otherwise holds the reason for an accepted
    /// difference. ModuleSetup attaches the host to the same sproto object it was made from, so one
    /// host plays both ends: request builds a packed message and host:dispatch reads it back. With
    /// a session number, dispatch also hands over a respond function, whose result goes through
    /// dispatch again as the reply. That uses the session up, which is how the unknown session case
    /// gets its error: it dispatches the reply for session 9 twice. Functions are returned only as
    /// their type, since they cannot be compared across machines.
    /// </summary>
    private static readonly (string Name, string Code, string? Known)[] ModuleCases =
    [
        ("module functions", "return keys(sproto)", null),
        ("an object's fields", "return keys(sp), keys(getmetatable(sp)), keys(host), keys(getmetatable(host))", null),
        ("encode and decode", "local e = sp:encode('Q', { k = 1, v = 'x', list = { 1, 2 } }) local d, n = sp:decode('Q', e) return hex(e), d, n", null),
        ("decode into a table", "local t = { keep = true } local d = sp:decode('Q', sp:encode('Q', { k = 3 }), t) return d == t, t", null),
        ("pencode and pdecode", "local e = sp:pencode('Person', { name = 'a', id = 1, phones = { x = { number = 'x', kind = 2 } } }) return hex(e), sp:pdecode('Person', e)", null),
        ("an unknown type", "return pcall(sp.encode, sp, 'Nope', {})", null),
        ("exist_type and exist_proto", "return sp:exist_type('Q'), sp:exist_type('Nope'), sp:exist_type('Person.Phone'), sp:exist_proto('foo'), sp:exist_proto(1), sp:exist_proto('zz'), sp:exist_proto(99)", null),
        ("queryproto", "local p = sp:queryproto('foo') return p.name, p.tag, p.request ~= nil, p.response ~= nil, sp:queryproto(1) == p", null),
        ("queryproto of an unknown name", "return pcall(sp.queryproto, sp, 'zzz')", null),
        ("queryproto of an unknown tag", "return pcall(sp.queryproto, sp, 77)", null),
        ("queryproto of a table", "return pcall(sp.queryproto, sp, {})", null),
        ("request_encode", "local e, tag = sp:request_encode('foo', { k = 1 }) return hex(e), tag", null),
        ("request_encode without a request", "return sp:request_encode('baz', {})", null),
        ("request_encode of an unknown protocol", "return pcall(sp.request_encode, sp, 'nope', {})", null),
        ("response_encode", "return hex(sp:response_encode('foo', { k = 2 }))", null),
        ("response_encode of response nil", "return pcall(sp.response_encode, sp, 'bar', {}), sp:response_encode('bar')", null),
        ("response_encode without a response", "return sp:response_encode('baz', {})", null),
        ("request_decode", "return sp:request_decode('foo', sp:request_encode('foo', { k = 5 }))", null),
        ("request_decode without a request", "return sp:request_decode('baz', '')", null),
        ("response_decode", "return sp:response_decode('qux', sp:response_encode('qux', { v = 'q' }))", null),
        ("response_decode of response nil", "return select('#', sp:response_decode('bar', ''))", null),
        ("default of a type", "return sp:default('Q'), sp:default('Person')", null),
        ("default of a request and a response", "return sp:default('foo', 'REQUEST'), sp:default('foo', 'RESPONSE'), sp:default('baz', 'REQUEST'), sp:default('qux', 'REQUEST')", null),
        ("default of response nil", "return pcall(sp.default, sp, 'bar', 'RESPONSE')", TailCallName),
        ("default of a bad kind", "return pcall(sp.default, sp, 'foo', 'XX')", null),
        ("default of an unknown type", "return pcall(sp.default, sp, 'Nope')", null),
        ("pack and unpack", "return hex(sproto.pack('\\1\\0\\0\\0\\2')), hex(sproto.unpack(sproto.pack('\\1\\0\\0\\0\\2')))", null),
        ("a request with a session", "return hex(request('foo', { k = 1 }, 1, 'ud'))", null),
        ("a request without a session", "return hex(request('baz'))", null),
        ("dispatch a request", "local kind, name, args, respond, ud = host:dispatch(request('foo', { k = 1 }, 1, 'ud')) return kind, name, args, type(respond), ud", null),
        ("dispatch a request without a session", "local kind, name, args, respond, ud = host:dispatch(request('bar', { k = 2 })) return kind, name, args, respond, ud", null),
        ("dispatch an empty request", "return host:dispatch(request('baz'))", null),
        ("a response and its dispatch", "local _, _, _, respond = host:dispatch(request('foo', { k = 1 }, 7, 'u')) local r = respond({ k = 2, v = 'r' }, 'u2') return hex(r), host:dispatch(r)", null),
        ("a response nil round trip", "local _, _, _, respond = host:dispatch(request('bar', { k = 1 }, 8)) local r = respond() return hex(r), host:dispatch(r)", null),
        ("a response to an unknown session", "local _, _, _, respond = host:dispatch(request('foo', {}, 9)) local r = respond({}) host:dispatch(r) return pcall(host.dispatch, host, r)", null),
        ("dispatch of a header without type or session", "return pcall(host.dispatch, host, sproto.pack('\0\0'))", null),
        ("dispatch of garbage", "return pcall(host.dispatch, host, '\\255')", null),
        ("dispatch of a truncated message", "return pcall(host.dispatch, host, '\\1\\2')", null),
        ("request by tag", "return hex(request(5, { what = 'w' }, 3))", null),
        ("an unknown request", "return pcall(request, 'nope', {})", null),
        ("a host without its package type", "return pcall(sp.host, sp, 'Nope')", null),
        ("a bad request body", "return pcall(request, 'foo', { k = 'x' })", null),
        ("sharenew", "core.saveproto(sp.__cobj, 2) local s = sproto.sharenew(core.loadproto(2)) return hex(s:encode('Q', { k = 4 })), getmetatable(s).__gc", null)
        ,
        ("new of garbage", "return pcall(sproto.new, 'xx')", null),
        ("parse errors", "return pcall(sproto.parse, '.A { a 0 : nope }')", null),
    ];

    /// <summary>Schema texts for the parser: their binary forms must match byte for byte, and bad ones fail alike.</summary>
    private static readonly (string Name, string Code)[] ParserCases =
    [
        ("every field kind", "return hex(parser.parse[[.A { a 0 : integer b 1 : boolean c 2 : string d 3 : double e 4 : binary f 5 : integer(3) g 6 : *integer h 7 : *string i 8 : *A j 9 : A k 10 : *A(a) l 11 : *B() } .B { x 0 : string y 1 : integer }]])"),
        ("types sorted by name", "return hex(parser.parse[[.Z { a 0 : integer } .A { b 0 : string } .M { c 0 : Z }]])"),
        ("nested types", "return hex(parser.parse[[.A { .B { x 0 : integer .C { y 0 : string } } b 0 : B c 1 : B.C }]])"),
        ("fields out of tag order", "return hex(parser.parse[[.A { b 3 : integer a 1 : string c 0 : boolean }]])"),
        ("tags with gaps", "return hex(parser.parse[[.A { a 0 : integer b 100 : integer c 40000 : integer }]])"),
        ("protocols", "return hex(parser.parse[[.P { a 0 : integer } p1 1 { request P response P } p2 2 { request { x 0 : string } } p3 3 { response nil } p4 4 {} ]])"),
        ("protocols out of order", "return hex(parser.parse[[b 7 {} a 2 {}]])"),
        ("comments and layout", "return hex(parser.parse('# c\n.A{a 0:integer # x\n b 1 : *string}\n'))"),
        ("an empty schema", "return hex(parser.parse(''))"),
        ("an empty type", "return hex(parser.parse('.A {}'))"),
        ("a decimal of 0 places", "return hex(parser.parse('.A { a 0 : integer(0) }'))"),
        ("decimals of 0 and 1 places", "local c = require 'sproto.core' local sp = c.newproto(parser.parse('.A { a 0 : integer(0) b 1 : integer(1) }')) local A = c.querytype(sp, 'A') return c.decode(A, c.encode(A, { a = 5, b = 1.26 }))"),
        ("an undefined type", "return pcall(parser.parse, '.A { a 0 : B }')"),
        ("a redefined type", "return pcall(parser.parse, '.A { } .A { }')"),
        ("a repeated tag", "return pcall(parser.parse, '.A { a 0 : integer b 0 : integer }')"),
        ("a repeated field name", "return pcall(parser.parse, '.A { a 0 : integer a 1 : integer }')"),
        ("a repeated protocol tag", "local ok, e = pcall(parser.parse, 'a 1 {} b 1 {}') return ok, (e:gsub(' at %a$', ''))"),
        ("a repeated protocol name", "return pcall(parser.parse, 'a 1 {} a 2 {}')"),
        ("a syntax error", "return pcall(parser.parse, '.A { a : integer }')"),
        ("a key that is not a field", "return pcall(parser.parse, '.A { a 0 : *B(z) } .B { x 0 : integer }')"),
        ("a key on a non-array", "return pcall(parser.parse, '.A { a 0 : B(x) } .B { x 0 : integer }')"),
        ("a map of a type without two fields", "return pcall(parser.parse, '.A { a 0 : *B() } .B { x 0 : integer }')"),
        ("a decimal on a string", "return pcall(parser.parse, '.A { a 0 : string(2) }')"),
        ("an unknown protocol part", "return pcall(parser.parse, 'a 1 { reply nil }')"),
        ("a chunk name", "return pcall(parser.parse, '.A { a 0 : B }', 'myschema')"),
        ("parse functions", "return keys(parser)"),
        ("names with digits and underscores", "return hex(parser.parse('.A_1 { b_2 0 : integer c3 1 : A_1 } p_4 4 { request A_1 }'))"),
        ("a field named like a keyword", "return hex(parser.parse('.A { request 0 : integer response 1 : string } request 1 { request A }'))"),
        ("a nested type naming an outer one", "return hex(parser.parse('.A { .B { a 0 : A  c 1 : C } b 0 : B } .C { x 0 : integer }'))"),
        ("a nested type shadowing an outer one", "return hex(parser.parse('.B { x 0 : string } .A { .B { y 0 : integer } b 0 : B } .C { b 0 : B }'))"),
        ("a type named by its full path", "return hex(parser.parse('.A { .B { y 0 : integer } } .C { b 0 : A.B  c 1 : *A.B }'))"),
        ("a protocol tag 0", "return hex(parser.parse('p 0 { request { a 0 : integer } }'))"),
        ("a protocol with both inline types", "return hex(parser.parse('p 1 { request { a 0 : integer } response { b 0 : string } }'))"),
        ("a protocol request named after a nested type", "return hex(parser.parse('.A { .B { y 0 : integer } } p 1 { request A.B }'))"),
        ("a protocol request of an undefined type", "return pcall(parser.parse, 'p 1 { request Nope }')"),
        ("a protocol response of an undefined type", "return pcall(parser.parse, '.A {} p 1 { request A response Nope }')"),
        ("a negative tag", "return pcall(parser.parse, '.A { a -1 : integer }')"),
        ("an unclosed type", "return pcall(parser.parse, '.A { a 0 : integer')"),
        ("a line number", "return pcall(parser.parse, '.A {\\n a 0 : integer\\n\\n b 1 integer }')"),
        ("a comment at the end", "return hex(parser.parse('.A { a 0 : integer } # end'))"),
        ("tabs and carriage returns", "return hex(parser.parse('.A\\t{\\r\\n a\\t0 :\\tinteger\\r\\n}'))"),
        ("a key of a map struct field", "return hex(parser.parse('.A { a 0 : *B(y) } .B { x 0 : string y 1 : integer }'))"),
        ("a key that is a struct field", "return pcall(parser.parse, '.A { a 0 : *B(x) } .B { x 0 : A }')"),
        ("an array of binary and decimals", "return hex(parser.parse('.A { a 0 : *binary b 1 : *integer(4) c 2 : *double d 3 : *boolean }'))"),
    ];

    /// <summary>
    /// These strings are both the row titles and the selectors of the switch in the test below. The
    /// first two are matched literally and anything else falls to the last arm. A string renamed or
    /// added here without a matching arm would therefore run our halves over the original core,
    /// under a misleading title and without an error.
    /// </summary>
    public static TheoryData<string> ModuleSides => ["ours", "original halves over our core", "our halves over the original core"];

    /// <summary>
    /// Checks the Lua halves and the core apart from each other as well as together. When each side
    /// uses its own modules, a difference may come from either layer. In the two mixed runs the
    /// same pair of Lua files is loaded on both sides, so a difference there has to come from what
    /// lies beneath them: the core, lpeg or the Lua machine. The mixed runs also show whether the
    /// halves rely on anything that the other side's core does not offer in the same form, such as
    /// the arguments and results of encode, querytype and protocol.
    /// </summary>
    [Theory]
    [MemberData(nameof(ModuleSides))]
    public void The_modules_behave_as_the_original(string sides)
    {
        // The keys are the module names passed to require, so they must match those names exactly;
        // the values are file paths. Both modules are listed because sproto.parse hands its schema
        // text to sprotoparser: replacing sproto alone would run one side's module on the other
        // side's parser, and a difference could no longer be put down to one layer.
        var originals = new Dictionary<string, string>
        {
            ["sproto"] = ReferenceFile("sproto.lua"),
            ["sprotoparser"] = ReferenceFile("sprotoparser.lua"),
        };
        // Holds the same two keys, pointing at this project's files in the source tree. The paths
        // are relative to the repository root, so moving either Lua file means changing them here.
        // Only the last arm of the switch uses this dictionary, to load these files into the stock
        // Lua.
        var ours = new Dictionary<string, string>
        {
            ["sproto"] = TestSupport.RepositoryFiles.Path("src/Lua/Libraries/Sproto/sproto.lua"),
            ["sprotoparser"] = TestSupport.RepositoryFiles.Path("src/Lua/Libraries/Sproto/sprotoparser.lua"),
        };
        // The three-part tuples pick the Cases overload that carries Known into the LuaCase. The
        // array is built before the switch, so whichever arm is chosen, the theory's rows all run
        // the same chunks and differ only in the Lua files loaded.
        var cases = Cases(ModuleCases);
        // ParserCases has no Known column, so these rows take the shorter overload and carry no
        // accepted difference. Where a detail of a message may vary, the chunk removes it itself:
        // the case of a repeated protocol tag strips a trailing ' at a' or ' at b' from the error,
        // so that naming either of the two protocols counts as the same result.
        var parserCases = Cases(ParserCases);
        // Loads only the parser; the one parser case that encodes a message requires sproto.core
        // itself. hex and keys are defined again because this suite does not run ModuleSetup. In
        // hex, the parentheses around the gsub call cut off its second result, the number of
        // replacements, which would otherwise be returned as an extra value. For example, the two
        // bytes 1 and 255 give '01ff' and nothing more. keys sorts its name:type pairs because
        // pairs lists a table in no fixed order.
        const string parserSetup = "parser = require 'sprotoparser' function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end function keys(t) local k = {} for name, v in pairs(t) do k[#k + 1] = name .. ':' .. type(v) end table.sort(k) return table.concat(k, ' ') end";
        // Picks two suites by title, one for the module and one for the parser. The first arm
        // names no module files, which leaves each side with its own. OurModules gives our machine
        // the reference Lua files, and ReferenceModules gives the stock Lua ours. No arm sets
        // both, so in each mixed run one side remains wholly its own and serves as the yardstick
        // for the other. The suite titles differ by arm so that a failure shows which mixture
        // produced it.
        var (suite, parsers) = sides switch
        {
            "ours" => (new LuaSuite("sproto", cases, ModuleSetup), new LuaSuite("sprotoparser", parserCases, parserSetup)),
            "original halves over our core" => (
                new LuaSuite("original sproto over our core", cases, ModuleSetup, OurModules: originals),
                new LuaSuite("original sprotoparser over our lpeg", parserCases, parserSetup, OurModules: originals)),
            _ => (
                new LuaSuite("our sproto over the original core", cases, ModuleSetup, ReferenceModules: ours),
                new LuaSuite("our sprotoparser on stock Lua", parserCases, parserSetup, ReferenceModules: ours)),
        };
        // The parser goes first because ModuleSetup calls sproto.parse, which depends on it. A
        // fault in the parser would spoil the setup that the module cases share, and their
        // failures would say little about the cause. When this assertion throws, the module suite
        // is not run, and the report names the parser case that differs.
        DifferentialRun.AssertSame(parsers);
        DifferentialRun.AssertSame(suite);
    }

    /// <summary>
    /// The outer table has k but no v, so encoding it calls __index for v, and that function
    /// encodes a second message before it returns 'outer'. An encoder that kept its output in one
    /// shared buffer would write the second message over the first. The chunk returns inner after
    /// enc(Q, t), since that call is what sets it. The second case encodes the outer content
    /// without a metamethod, where both sides must agree on 0200 0400 0000 05000000 6f75746572: two
    /// entries, k inline as (1 + 1) * 2 = 4, then v as a block of 5 bytes.
    /// </summary>
    [Fact]
    public void An_encode_inside_a_metamethod_leaves_the_outer_one_whole() =>
        DifferentialRun.AssertSame(new LuaSuite("sproto.core reentered", [
            new("the outer message", "local inner local t = setmetatable({ k = 1 }, { __index = function(_, name) if name == 'v' then inner = enc(Q, { k = 2, v = 'inner' }) return 'outer' end end }) return enc(Q, t), inner",
                KnownDifference: "an encode inside a metamethod of another leaves the outer one whole; the original's shared buffer mixes the two"),
            new("the same message encoded plainly", "return enc(Q, { k = 1, v = 'outer' })"),
        ], CoreSetup));

    /// <summary>
    /// A string that is not a key of CoreCases makes the lookup throw before anything runs.
    /// CoreSetup serves each group, so changing a tag in its schema also changes what the decoding
    /// cases mean, as they spell tags out in hex. They use little-endian 16-bit words. In '0200
    /// 1300 0400' two entries follow the count. The first, 0x13 = 19, is odd and passes over tags 0
    /// to 9, so the next entry is tag 10, field s. Its 4 stands for the inline value 4 / 2 - 1 = 1,
    /// which a struct cannot take.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoreGroups))]
    public void The_core_behaves_as_the_original(string group) =>
        DifferentialRun.AssertSame(new LuaSuite("sproto.core " + group, Cases(CoreCases[group]), CoreSetup));

    /// <summary>
    /// Reaches combinations of field kinds and values that the written cases do not list. The
    /// generator runs here, in C#, and its chunks go into a single suite as finished text. Both
    /// sides therefore execute the same source, and no random choice is left to either Lua.
    /// </summary>
    [Fact]
    public void Random_messages_of_random_schemas_come_out_as_the_original()
    {
        // The seed is fixed so that a failure can be met again on the next run instead of
        // vanishing with a new draw. One object supplies all the cases, so changing the seed
        // replaces the whole set, and a case that failed before may no longer be among them.
        var messages = new SprotoRandomMessages(seed: 24);
        // The spread calls messages.Next with 1 to 300 in that order and stores the results before
        // AssertSame starts. The generator is thus called once for each number, however often the
        // suite reads its cases afterwards; a lazy sequence could draw new messages on a second
        // pass. The setup defines core, parser and hex but no schema, so a generated chunk has to
        // build its own types and cannot use helpers of CoreSetup such as enc, rt or P.
        DifferentialRun.AssertSame(new LuaSuite(
            "sproto random messages",
            [.. Enumerable.Range(1, 300).Select(messages.Next)],
            "core = require 'sproto.core' parser = require 'sprotoparser' " +
            "function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end"));
    }

    /// <summary>
    /// dumpproto prints its listing instead of returning it, so there are no result values for a
    /// LuaSuite to compare. The test captures the text on each side in a different way: from the
    /// redirected standard output of a reference process, and from a StringWriter given to
    /// SprotoLibrary. Both sides run the same constant script, so a difference in the text comes
    /// from the libraries and not from the input.
    /// </summary>
    [Fact]
    public void Dumpproto_prints_as_the_original()
    {
        // A complete chunk with its own local core, because no setup chunk runs in this test. The
        // schema has single fields, arrays, a keyed array, a map, a nested type, an empty type,
        // and protocols whose request or response is named, inline, nil or absent, so that the
        // listing has to show each of these forms. The pieces are joined without a separator,
        // which makes their trailing spaces part of the syntax: without the one after '*integer',
        // the next piece would turn it into '*integerh 7'.
        const string dump = "local core = require 'sproto.core' core.dumpproto(core.newproto(require('sprotoparser').parse [[" +
            ".A { a 0 : integer b 1 : boolean c 2 : string d 3 : double e 4 : binary f 5 : integer(3) g 6 : *integer " +
            "h 7 : *string i 8 : *A j 9 : A k 10 : *A(a) l 11 : *B() m 12 : *integer(2) n 13 : *binary o 14 : *boolean } " +
            ".B { x 0 : string y 1 : integer .C { z 0 : *double } } .E {} " +
            "p1 1 { request A response B } p2 2 { request B.C } p3 3 { response nil } p4 4 {} p5 5 { response A } p6 6 { request { q 0 : string } response nil }]]))";
        // The reference runner is a shell script, so it is started through /bin/sh, and the test
        // needs a system that has one. The arguments are passed as a list, not as one command
        // line, so the brackets, quotes and spaces in the script reach Lua unchanged and need no
        // quoting. Only standard output is redirected; error text from the runner goes wherever
        // the test process sends its own. Process.Start can return null when no new process is
        // started, which the null-forgiving operator rules out here.
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/bin/sh", [DifferentialRun.ReferenceRunnerPath(), "-e", dump])
        {
            RedirectStandardOutput = true,
        })!;
        // Reading to the end has to come before WaitForExit. A pipe holds only a limited amount,
        // so if the test waited first, a long listing would block the child on its write while the
        // test waited for the child to exit, and neither would go on. ReadToEnd returns when the
        // child closes its output, so the text is complete by then.
        var original = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        // Receives the text that our dumpproto prints. The in-process side has no separate
        // standard output to redirect as the child process does, and a writer of its own keeps the
        // listing apart from whatever other tests running in the same process may print.
        var output = new StringWriter();
        // This test builds its machine by hand instead of leaving that to LuaSuite, because it
        // must choose the writer that the sproto library prints to. The machine is new, so no
        // module loaded or slot filled in another machine's Lua state can show up in this one. The
        // using declaration keeps it alive until the method ends, after the comparison.
        using var machine = new LuaMachine(new ScriptFiles(), new RecordingLog());
        // The script calls require for sproto.core and sprotoparser, and the parser in turn builds
        // on lpeg. These libraries therefore have to be opened before the script runs, or the
        // first require would fail and there would be no listing to compare.
        Fernwhistle.Lua.Libraries.LuaOpeners.OpenAll(machine);
        // Handing output to the library is what brings the listing into this test. Without this
        // call the StringWriter would stay empty, and the final comparison would fail against the
        // reference text even if dumpproto itself worked.
        SprotoLibrary.Open(machine, output);
        // The order is the openers, then Start, then the script. Keep it when another library is
        // added to this test, by opening the new one above this line.
        machine.Start();
        machine.DoString(dump);
        // Checks the reference text on its own first, so that a runner that printed nothing, or
        // something other than a listing, is reported as such and not as a fault in our dumpproto.
        // The 5 types are A, B, the nested B.C, E and the one made for the inline request of p6.
        // Adding a type or another inline request or response to the schema changes this number,
        // and the heading has to be changed with it.
        Assert.StartsWith("=== 5 types ===", original, StringComparison.Ordinal);
        // The whole listing is compared as one string, so spacing, line ends and the order of
        // types, fields and protocols count as much as the values. The reference text is passed as
        // the expected value, which makes a failure message show our output as the one that
        // departs.
        Assert.Equal(original, output.ToString());
    }

    /// <summary>
    /// Builds the path of a Lua file that belongs to the reference sproto, found relative to the
    /// reference runner. It does not check that the file exists, so a wrong name shows up only when
    /// a suite tries to load the module.
    /// </summary>
    private static string ReferenceFile(string name)
    {
        var runner = DifferentialRun.ReferenceRunnerPath();
        // The Lua files are expected in a folder named lua beside the runner. With a runner at
        // /ref/run.sh, for example, the name sproto.lua gives /ref/lua/sproto.lua.
        // GetDirectoryName returns null only for a null path or a root directory, neither of which
        // can be the path of a script, hence the null-forgiving operator.
        return Path.Combine(Path.GetDirectoryName(runner)!, "lua", name);
    }

    /// <summary>
    /// Serves CoreCases and ParserCases, whose rows have no third part. The compiler chooses
    /// between the two overloads by the shape of the tuple, so a table that gains a Known column
    /// moves to the other one without a change at the call. The rows keep their order, and an empty
    /// table gives an empty array.
    /// </summary>
    private static LuaCase[] Cases((string Name, string Code)[] cases) =>
        [.. cases.Select(c => new LuaCase(c.Name, c.Code))];

    /// <summary>
    /// Serves ModuleCases, whose rows carry a third part. Known is passed on as it is, so a null
    /// reaches the LuaCase as no recorded difference, and only a row with a text is marked as one
    /// that may depart from the reference.
    /// </summary>
    private static LuaCase[] Cases((string Name, string Code, string? Known)[] cases) =>
        [.. cases.Select(c => new LuaCase(c.Name, c.Code, c.Known))];
}
