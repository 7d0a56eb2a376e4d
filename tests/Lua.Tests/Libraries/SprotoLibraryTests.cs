/*
 * Checks the Lua sproto library from inside a real machine, so the Lua wrapper and the core
 * beneath it are exercised together. The constructor opens the libraries, starts the machine and
 * leaves the globals sproto, sp (the parsed schema) and pb, which supplies the hex conversions. A
 * test hands a Lua chunk to Run, which gives back the chunk's value or its error text for
 * comparison. xUnit builds a new instance per test case, so globals set by one case do not reach
 * another, and Dispose releases that case's machine.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Libraries;

/// <summary>sproto against the byte examples its format description gives, and the request/response round trip.</summary>
public sealed class SprotoLibraryTests : IDisposable
{
    /// <summary>
    /// This text is spliced into a Lua [[...]] string, so it must not contain two closing square
    /// brackets in a row. The number after a field name is its tag, which decides the bytes
    /// expected below. integer(2) keeps two decimals as a scaled integer, *Person(name) is a map
    /// keyed by each person's name, and *Pair() is a map from the first field to the second. bar
    /// has a response without a body, for the confirm case.
    /// </summary>
    private const string Schema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
        }
        .Data {
            numbers 0 : *integer
            bools 1 : *boolean
            number 2 : integer
            bignumber 3 : integer
            double 4 : double
            doubles 5 : *double
            fpn 6 : integer(2)
        }
        .AddressBook {
            person 0 : *Person(name)
            .Pair { key 0 : string  value 1 : integer }
            scores 1 : *Pair()
        }
        .package { type 0 : integer  session 1 : integer }
        foobar 1 { request { what 0 : string } response { ok 0 : boolean } }
        bar 3 { response nil }
        """;

    private readonly LuaMachine machine;

    public SprotoLibraryTests()
    {
        // The loader holds no scripts, so the modules required below have to come from what
        // OpenAll registers. Keep the order: open the libraries, start the machine, then run Lua.
        machine = new LuaMachine(new ScriptFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString($"sproto = require 'sproto' sp = sproto.parse([[{Schema}]]) pb = require 'pb'");
    }

    public void Dispose() => machine.Dispose();

    /// <summary>
    /// Success and failure come back the same way: v is the chunk's first result, or the error
    /// value when pcall caught one. A test that expects a value therefore fails by showing the Lua
    /// message. Further results are dropped, and the chunk needs its own return.
    /// </summary>
    private object? Run(string chunk)
    {
        // The chunk sits on the same line as the closing end, so a trailing Lua comment in it
        // would swallow the rest. A syntax error is hit while this text is compiled, outside the
        // pcall.
        machine.DoString($"function evaluate() local ok, v = pcall(function() {chunk} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// A message opens with a 16-bit field count, then one word per field, then the data part.
    /// Alice has 3 fields: 0 sends the name to the data part, 1C is (13 + 1) * 2 for the age, and 2
    /// is (0 + 1) * 2 for false. An odd word skips tags: 0B skips (11 + 1) / 2 = 6, landing on tag
    /// 6, where 1.82 is stored as (182 + 1) * 2 = 016E. Integer arrays start with their element
    /// width, 4 or 8.
    /// </summary>
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }", "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }", "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("Data", "{ numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } }",
        "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00")]
    [InlineData("Data", "{ bools = { false, true, false } }", "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }", "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF")]
    [InlineData("Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }",
        "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3F 19 00 00 00 08 00 00 00 00 00 00 88 3F 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40")]
    [InlineData("Data", "{ fpn = 1.82 }", "02 00 0B 00 6E 01")]
    public void Encoding_gives_the_documented_bytes_and_decodes_back(string type, string table, string hex)
    {
        Assert.Equal(hex, Run($"return pb.tohex(sp:encode('{type}', {table}))"));
        // Encoding the decoded table again avoids comparing Lua tables from C#. The assert checks
        // that decode consumed the whole input; if it fails, its message comes back in place of
        // the hex.
        Assert.Equal(hex, Run($"local t, used = sp:decode('{type}', pb.fromhex('{hex}')) assert(used == #pb.fromhex('{hex}')) return pb.tohex(sp:encode('{type}', t))"));
    }

    /// <summary>
    /// Packing takes groups of eight bytes and writes a mask of the non-zero positions, then those
    /// bytes. 08 00 00 00 03 00 02 00 has bits 0, 4 and 6 set, giving 51 08 03 02. A run of full
    /// groups is written raw after FF and the group count less one: 30 bytes fill four groups, so
    /// the count is 03 and two zeros pad the end.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A",
        "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    public void Zero_packing_as_documented(string unpacked, string packed)
    {
        Assert.Equal(packed, Run($"return pb.tohex(sproto.pack(pb.fromhex('{unpacked}')))"));
        // Unpacking returns whole groups, so the 30-byte case comes back with its two padding
        // zeros and only the start can match.
        Assert.StartsWith(unpacked, (string)Run($"return pb.tohex(sproto.unpack(pb.fromhex('{packed}')))")!, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the last case the __index function runs a second encode while the outer one is still
    /// reading its table. The outer bytes must come out as if the inner call had not happened, so
    /// encoding state must not be shared between nested calls.
    /// </summary>
    [Theory]
    [InlineData("local t = sp:decode('AddressBook', sp:encode('AddressBook', { person = { Alice = { name = 'Alice', age = 13 } } })) return t.person.Alice.age", 13L)]
    [InlineData("local t = sp:decode('AddressBook', sp:encode('AddressBook', { scores = { hp = 10, mp = 3 } })) return t.scores.hp + t.scores.mp", 13L)]
    [InlineData("return sp:pdecode('Person', sp:pencode('Person', { name = '玩家', age = 99999 })).age", 99999L)]
    [InlineData("return sp:default('Person').name == '' and sp:default('Person').age == 0", true)]
    [InlineData("return sp:exist_type('Person') and not sp:exist_type('Nope') and sp:exist_proto('bar')", true)]
    [InlineData("local c = require 'sproto.core' local P = c.querytype(sp.__cobj, 'Person') local t = setmetatable({ age = 1 }, { __index = function(_, k) if k == 'name' then c.encode(P, { age = 2, name = 'inner' }) return 'outer' end end }) return c.encode(P, t) == c.encode(P, { age = 1, name = 'outer' })", true)]
    public void Maps_packed_messages_and_defaults(string chunk, object expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void A_request_and_its_response_travel_between_two_hosts()
    {
        // A request sent with a session number makes dispatch hand back a responder, and the
        // client uses that session to tell which response type to decode. The second exchange
        // calls confirm with no table, because bar's response has no body, and the result arrives
        // as nil.
        Assert.Equal("REQUEST foobar hello|RESPONSE 1 true|RESPONSE 2 nil", Run("""
            local client = sp:host('package')
            local server = sp:host('package')
            local request = client:attach(sp)
            local kind, name, args, respond = server:dispatch(request('foobar', { what = 'hello' }, 1))
            local first = table.concat({ kind, name, args.what }, ' ')
            local rkind, session, result = client:dispatch(respond({ ok = true }))
            local second = table.concat({ rkind, session, tostring(result.ok) }, ' ')
            local _, _, _, confirm = server:dispatch(request('bar', nil, 2))
            local ckind, csession, cresult = client:dispatch(confirm())
            return first .. '|' .. second .. '|' .. table.concat({ ckind, csession, tostring(cresult) }, ' ')
            """));
    }

    /// <summary>
    /// The first rows contradict their own counts: three fields announced with one word present, a
    /// 65535-byte string with two bytes left, and four raw groups with two bytes following. The
    /// rows on sproto.core pass a wrong, deleted or too small userdata directly, without the Lua
    /// wrapper in between.
    /// </summary>
    [Theory]
    [InlineData("return sp:decode('Person', '\\3\\0\\0\\0')", "decode error")]
    [InlineData("return sp:decode('Person', '\\1\\0\\0\\0\\255\\255\\0\\0ab')", "decode error")]
    [InlineData("return sproto.unpack('\\255\\3ab')", "Invalid unpack stream")]
    [InlineData("return sp:encode('Person', { age = 'old' })", "Person.age[0] is not an integer (Is a string)")]
    [InlineData("return sp:encode('Nope', {})", "type not found")]
    [InlineData("return sproto.parse('.A { b 0 : Missing }')", "Undefined type Missing in type A")]
    [InlineData("return sproto.parse('.A { b 0 : integer c 0 : string }')", "redefine tag 0")]

    // Where the native core would read or free memory it does not own, ours refuses.
    [InlineData("local c = require 'sproto.core' return c.encode(sp.__cobj, {})", "Need a sproto_type object")]
    [InlineData("local c = require 'sproto.core' return c.default(sp.__cobj)", "Need a sproto_type object")]
    [InlineData("local c = require 'sproto.core' local s = c.newproto(require('sprotoparser').parse('.A { a 0 : integer }')) local A = c.querytype(s, 'A') c.deleteproto(s) return c.encode(A, {})", "Need a sproto_type object")]
    [InlineData("local c = require 'sproto.core' local s = c.newproto(require('sprotoparser').parse('.A { a 0 : integer }')) c.deleteproto(s) return c.deleteproto(s)", "Need a sproto object")]
    [InlineData("local c = require 'sproto.core' return c.unpack(c.querytype(sp.__cobj, 'Person'), 100)", "cannot be read safely")]
    [InlineData("local c = require 'sproto.core' return c.decode(c.querytype(sp.__cobj, 'Person'), io.stdout, 1 << 20)", "outside the userdata")]
    public void Bad_input_is_an_error(string chunk, string message)
    {
        // The type check catches a chunk that succeeded and returned a table or nil. Contains
        // allows for a source position around the message.
        Assert.Contains(message, Assert.IsType<string>(Run(chunk)), StringComparison.Ordinal);
    }
}
