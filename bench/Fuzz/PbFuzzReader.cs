/*
 * Builds the fuzz target for the Lua protobuf library. Create starts one Lua machine and runs a
 * script that compiles a schema, loads it and defines two globals: Seeds, which encodes sample
 * messages, and Read, which puts one input through the decoders. The seeds are fetched once, and
 * the returned delegate then calls Read for each input on that same machine, so the loaded schema
 * and the pb options carry over between inputs.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Fuzz;

/// <summary>
/// pb's readers of outside bytes: decode of a game message with every field kind (under two option sets), pb.load of
/// a descriptor set, pb.unpack, and a slice walked with formats and levels.
/// </summary>
internal static class PbFuzzReader
{
    /// <summary>
    /// Each decoder runs in its own pcall, so a rejected input still reaches the ones after it.
    /// Options persist in the machine: the first decode uses what the previous call set last (on
    /// the first call, the library's defaults), and the second uses the other set. Around pb.load
    /// the current state is swapped for a new one and then put back, because a mutated descriptor
    /// loaded into the shared state could change the game types that later inputs are decoded with.
    /// </summary>
    private const string Script = """
        local pb, protoc, slice = require "pb", require "protoc", require "pb.slice"
        local p = protoc.new()
        local descriptor = p:compile [[
          syntax = "proto3";
          package game;
          enum Kind { NONE = 0; WEAPON = 1; SHIELD = 2; }
          message Item { int32 id = 1; string name = 2; Kind kind = 3; repeated string tags = 4; }
          message Player {
            int64 uid = 1; string name = 2; sint32 level = 3; bool online = 4; double x = 5; float y = 6;
            fixed32 f = 7; sfixed64 g = 8; bytes icon = 9; repeated Item items = 10; repeated int32 scores = 11;
            Item best = 12; uint64 big = 13; map<string, Item> bag = 14; map<int32, string> names = 15;
            oneof pick { int32 gold = 16; string note = 17; Item gift = 18; } repeated double ratios = 19;
          }
        ]]
        assert(pb.load(descriptor))
        local player = { uid = 1 << 40, name = "玩家", level = -3, online = true, x = 1.5, y = 2, f = 7, g = -8,
          icon = "\0\1", items = { { id = 1, name = "剑", kind = "SHIELD", tags = { "a" } }, { id = 2 } },
          scores = { 1, 2, 300 }, best = { id = 3 }, big = 9, bag = { a = { id = 4 } }, names = { [5] = "e" },
          gift = { id = 6 }, ratios = { 0.5, -1 } }
        function Seeds()
          return pb.encode("game.Player", player), descriptor, pb.encode("game.Item", player.items[1])
        end
        function Read(s)
          pcall(pb.decode, "game.Player", s)
          pb.option "use_default_metatable" pb.option "int64_as_string" pb.option "decode_default_message"
          pcall(pb.decode, "game.Player", s)
          pb.option "auto_default_values" pb.option "int64_as_number" pb.option "no_decode_default_message"
          pcall(pb.unpack, "game.Item", s)
          local state = pb.state(nil)
          pcall(pb.load, s)
          pb.state(state)
          pcall(function()
            local sl = slice.new(s)
            sl:unpack("vvsd")
            sl:enter()
            sl:unpack("qcb@", 3)
            sl:leave()
            return #sl, sl:level(1)
          end)
        end
        """;

    public static FuzzReader Create()
    {
        // With a loader that finds no file, the script's require calls depend on the libraries
        // OpenAll installs, so it must run before the script.
        var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString(Script);
        var read = machine.GetFunction("Read") ?? throw new InvalidOperationException("Read is missing.");
        // The count of 3 must match what Seeds() returns: a Player message, the descriptor set and
        // an Item message. Inputs are passed to Read as byte arrays, so no text conversion alters
        // them.
        return new FuzzReader(
            "pb",
            Seeds(machine, 3),
            [[0x08], [0x0a], [0x12, 0x7f], [0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], [0x52], [0x5a, 0x03],
                [0x0b], [0x0c], [0xff, 0xff, 0xff, 0xff, 0x0f], [0x72, 0x00], [0x8a, 0x01]],
            1 << 16,
            input => read.Call(input),
            e => e is LuaScriptException);
    }

    /// <summary>The byte strings Seeds() returns, read off the stack: as host strings they would pass through UTF-8.</summary>
    private static byte[][] Seeds(LuaMachine machine, int count)
    {
        machine.DoString("FuzzSeeds = { Seeds() }");
        var lua = machine.State;
        lua.GetGlobal("FuzzSeeds");
        var seeds = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            // Lua entries start at 1, hence i + 1. Each entry lands above the table and is popped
            // again, so the table is back at -1 for the next round; a missing entry reads as null
            // and throws.
            lua.RawGetInteger(-1, i + 1);
            seeds[i] = LuaText.ReadBytes(lua, -1) ?? throw new InvalidOperationException("Seeds() gave too few messages.");
            lua.Pop(1);
        }

        // Takes the table left by GetGlobal off the stack before the machine is used for inputs.
        machine.ClearStack();
        return seeds;
    }

    private sealed class NoFiles : ILuaLoader
    {
        public byte[]? ReadFile(string fileName) => null;
    }
}
