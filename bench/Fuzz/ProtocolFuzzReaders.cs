/*
 * Builds two fuzz targets, each around a Lua machine whose script defines two globals: Seeds(),
 * which makes valid encoded messages, and Read(s), which gives one input to several decoders in
 * turn. Sproto and ProtobufC start a machine with their script, copy its seeds out as raw bytes,
 * and hand them to a FuzzReader with a delegate that calls Read. That delegate holds on to the
 * machine, so inputs given to one reader run in the same Lua state, one after another. The script
 * has to run first, because both Seeds and Reader look for globals it defines.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// The message decoders scripts feed with what the game server sends: sproto's (the core's decode, unpack and
/// schema reader, and the host's dispatch) and protobuf.c's (a game message and the descriptor set itself).
/// </summary>
internal static class ProtocolFuzzReaders
{
    /// <summary>
    /// Both machines are built when this is called, not while the result is enumerated, and each
    /// call builds new ones.
    /// </summary>
    public static IEnumerable<FuzzReader> All() => [Sproto(), ProtobufC()];

    private static FuzzReader Sproto()
    {
        // The schema mixes scalars, arrays, nested types and two keyed maps, and the values go
        // past 32 bits (1 << 40, 1 << 33). Each decoder in Read has its own pcall, so an error
        // raised by one does not keep the input from the next. pdecode and dispatch get sp and
        // host as explicit arguments because pcall takes a function and its arguments apart.
        var machine = Machine("""
            local sproto, core = require "sproto", require "sproto.core"
            local parser = require "sprotoparser"
            local text = [[
              .package { type 0 : integer  session 1 : integer  ud 2 : string }
              .Item { id 0 : integer  name 1 : string  count 2 : integer  weight 3 : double  tags 4 : *string }
              .Player {
                uid 0 : integer  name 1 : string  level 2 : integer  online 3 : boolean  x 4 : double  gold 5 : integer(2)
                items 6 : *Item  byid 7 : *Item(id)  flags 8 : *boolean  scores 9 : *integer  .Pair { k 0 : string  v 1 : integer }
                pairs 10 : *Pair()  best 11 : Item  ratios 12 : *double  icon 13 : binary
              }
              login 1 { request Player response Item }
            ]]
            local schema = parser.parse(text)
            local sp = sproto.parse(text)
            local host = sp:host "package"
            local send = host:attach(sp)
            local player = { uid = 1 << 40, name = "玩家", level = 3, online = true, x = -1.5, gold = 12.34,
              items = { { id = 1, name = "剑", count = 2, weight = 0.5, tags = { "a", "b" } }, { id = 2 } },
              byid = { [7] = { id = 7, name = "盾" } }, flags = { true, false }, scores = { 1, -2, 1 << 33 },
              pairs = { hp = 10 }, best = { id = 3 }, ratios = { 0.25 }, icon = "\0\1\2" }
            function Seeds()
              local e = sp:encode("Player", player)
              return e, core.pack(e), send("login", player, 9, "ud"), schema
            end
            local P = core.querytype(sp.__cobj, "Player")
            function Read(s)
              pcall(core.decode, P, s)
              pcall(core.unpack, s)
              pcall(sp.pdecode, sp, "Player", s)
              pcall(host.dispatch, host, s)
              pcall(core.newproto, s)
            end
            """);
        // The 4 is the number of values the script's Seeds() returns: the encoded message, its
        // packed form, a login request and the parsed schema. The schema is a seed because Read
        // also feeds its input to core.newproto.
        return new FuzzReader(
            "sproto",
            Seeds(machine, 4),
            [[0, 0], [1, 0], [0xff, 0xff], [0xff, 0x7f], [4, 0, 0, 0], [0xff, 0xff, 0xff, 0x7f], [8], [0xff, 0x00], [0xff, 0xff, 0xff, 0xff]],
            1 << 16,
            Reader(machine),
            e => e is LuaScriptException);
    }

    private static FuzzReader ProtobufC()
    {
        // The descriptor is registered as the schema and also returned as a seed, since Read
        // decodes its input as a FileDescriptorSet too. After a successful decode Read also
        // touches items, best and scores, so that field access is exercised as well; the inner
        // pcall keeps errors from that step away from the decoders after it.
        var machine = Machine("""
            local pb, protoc = require "protobuf", require "protoc"
            local descriptor = protoc.new():compile [[
              syntax = "proto2";
              package game;
              enum Kind { NONE = 0; WEAPON = 1; SHIELD = 2; }
              message Item { optional int32 id = 1; optional string name = 2; optional Kind kind = 3 [default = WEAPON]; repeated string tags = 4; }
              message Player {
                optional int64 uid = 1; optional string name = 2; optional sint32 level = 3; optional bool online = 4;
                optional double x = 5; optional float y = 6; optional fixed32 f = 7; optional sfixed64 g = 8; optional bytes icon = 9;
                repeated Item items = 10; repeated int32 scores = 11 [packed = true]; optional Item best = 12; optional uint64 big = 13;
              }
            ]]
            pb.register(descriptor)
            function Seeds()
              return pb.encode("game.Player", { uid = 1 << 40, name = "玩家", level = -3, online = true, x = 1.5, y = 2, f = 7, g = -8,
                icon = "\0\1", items = { { id = 1, name = "剑", kind = "SHIELD", tags = { "a" } }, { id = 2 } }, scores = { 1, 2, 300 },
                best = { id = 3 }, big = 9 }), descriptor
            end
            function Read(s)
              local ok, message = pcall(pb.decode, "game.Player", s)
              if ok and message then
                pcall(function() return message.items[1] and message.items[1].name, message.best.kind, #message.scores end)
              end
              pcall(pb.decode, "google.protobuf.FileDescriptorSet", s)
              pcall(pb.unpack, "game.Item id name kind", s)
            end
            """);
        return new FuzzReader(
            "protobuf.c",
            Seeds(machine, 2),
            [[0x08], [0x0a], [0x12, 0x7f], [0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], [0x52], [0x5a, 0x03], [0xff, 0xff, 0xff, 0xff, 0x0f]],
            1 << 16,
            Reader(machine),
            e => e is LuaScriptException);
    }

    /// <summary>
    /// OpenAll comes before the script, whose first lines require the libraries. The machine is
    /// returned undisposed, as the reader's delegate calls into it later.
    /// </summary>
    private static LuaMachine Machine(string script)
    {
        var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString(script);
        return machine;
    }

    private static Action<byte[]> Reader(LuaMachine machine)
    {
        // Looked up once, so a script without Read fails while the target is built and not at the
        // first input.
        var read = machine.GetFunction("Read") ?? throw new InvalidOperationException("Read is missing.");
        return input => read.Call(input);
    }

    /// <summary>The byte strings Seeds() returns, read off the stack: as host strings they would pass through UTF-8.</summary>
    private static byte[][] Seeds(LuaMachine machine, int count)
    {
        // The call stands last in the table constructor, so Lua keeps all its results. The table
        // lets them be read one by one by index.
        machine.DoString("FuzzSeeds = { Seeds() }");
        var lua = machine.State;
        lua.GetGlobal("FuzzSeeds");
        var seeds = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            // Lua's list starts at 1, so seeds[0] comes from FuzzSeeds[1]. The push puts the value
            // at -1; the Pop below brings the table back there for the next turn. A count above
            // what Seeds() returned ends in the exception, while surplus results are left out
            // silently.
            lua.RawGetInteger(-1, i + 1);
            seeds[i] = LuaText.ReadBytes(lua, -1) ?? throw new InvalidOperationException("Seeds() gave too few messages.");
            lua.Pop(1);
        }

        machine.ClearStack();
        return seeds;
    }

    /// <summary>
    /// Gives null for every name, so the modules the scripts require have to come from the opened
    /// libraries.
    /// </summary>
    private sealed class NoFiles : ILuaLoader
    {
        public byte[]? ReadFile(string fileName) => null;
    }
}
