/*
 * Times pb, sproto and lpeg inside one Lua script and prints the averages as a small table. Run
 * wraps Script in a global Lua function, calls it with the game document, and splits the one line
 * it returns into eight numbers. Those are printed by position, so the script's final
 * string.format and the indexes into figures have to change together. Run ends by starting the
 * separate sproto comparison.
 */
using System.Globalization;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// The protocol and pattern libraries, timed inside the machine with os.clock so only the library's work
/// counts: pb and sproto encode and decode of one game message (20 fields and a list of 50 items), and
/// lpeg matching a JSON grammar over the 1 MB game document, as a recogniser and building tables.
/// </summary>
internal static class LibraryFigures
{
    /// <summary>
    /// time calls f 200 times untimed, whatever the round count, then returns mean seconds per
    /// call. Multiplying by 1e6 gives microseconds (0.000005 s is 5.00), and #doc / seconds / 1e6
    /// gives MB/s (1,000,000 bytes in 0.02 s is 50.0). lpeg accepts a match of just a prefix, so
    /// the assert on #doc + 1, the position after the last byte, proves that the recogniser reads
    /// the whole document before it is timed. The pb and sproto schemas hold the same fields, but
    /// weight is a float in one and a double in the other, so compare their sizes with care.
    /// </summary>
    private const string Script = """
        local doc = ...
        local pb, protoc, lpeg, sproto = require "pb", require "protoc", require "lpeg", require "sproto"
        assert(protoc:load [[
          syntax = "proto3";
          message Item { int32 id = 1; string name = 2; int32 count = 3; float weight = 4; }
          message Player {
            int64 uid = 1; string name = 2; int32 level = 3; int32 exp = 4; int32 gold = 5; int32 gems = 6;
            int32 vip = 7; bool online = 8; string guild = 9; int32 rank = 10; double x = 11; double y = 12;
            int32 hp = 13; int32 mp = 14; int32 atk = 15; int32 def = 16; uint32 flags = 17; int64 login = 18;
            string title = 19; repeated Item items = 20;
          }
        ]])
        local sp = sproto.parse [[
          .Item { id 0 : integer  name 1 : string  count 2 : integer  weight 3 : double }
          .Player {
            uid 0 : integer  name 1 : string  level 2 : integer  exp 3 : integer  gold 4 : integer  gems 5 : integer
            vip 6 : integer  online 7 : boolean  guild 8 : string  rank 9 : integer  x 10 : double  y 11 : double
            hp 12 : integer  mp 13 : integer  atk 14 : integer  def 15 : integer  flags 16 : integer  login 17 : integer
            title 18 : string  items 19 : *Item
          }
        ]]
        local items = {}
        for i = 1, 50 do items[i] = { id = 1000 + i, name = "物品" .. i, count = i * 3, weight = i * 0.5 } end
        local player = { uid = 1234567890123, name = "玩家一号", level = 87, exp = 456789, gold = 9876543, gems = 321,
          vip = 7, online = true, guild = "风笛公会", rank = 42, x = 1024.5, y = -77.25, hp = 15000, mp = 8000,
          atk = 2300, def = 1800, flags = 0xF0F0, login = 1766534400, title = "勇者", items = items }

        local function time(rounds, f)
          for _ = 1, 200 do f() end
          local start = os.clock()
          for _ = 1, rounds do f() end
          return (os.clock() - start) / rounds
        end

        local bytes = pb.encode("Player", player)
        local pbEncode = time(20000, function() pb.encode("Player", player) end)
        local pbDecode = time(20000, function() pb.decode("Player", bytes) end)
        local sbytes = sp:encode("Player", player)
        local spEncode = time(20000, function() sp:encode("Player", player) end)
        local spDecode = time(20000, function() sp:decode("Player", sbytes) end)

        local P, S, R, V, C, Ct, Cg, Cc = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cg, lpeg.Cc
        local ws = S" \t\r\n"^0
        local function json(capture)
          local string_ = P'"' * ((P"\\" * 1) + (1 - S'"\\'))^0 * P'"'
          local number = P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1 * (S"eE" * S"+-"^-1 * R"09"^1)^-1
          if capture then
            string_ = C(string_)
            number = number / tonumber
          end
          return P{ "value",
            value = ws * (V"object" + V"array" + string_ + number + P"true" + P"false" + P"null") * ws,
            member = ws * string_ * ws * ":" * V"value",
            object = capture and Ct("{" * (V"member" * ("," * V"member")^0)^-1 * ws * "}")
              or "{" * (V"member" * ("," * V"member")^0)^-1 * ws * "}",
            array = capture and Ct("[" * (V"value" * ("," * V"value")^0)^-1 * ws * "]")
              or "[" * (V"value" * ("," * V"value")^0)^-1 * ws * "]",
          }
        end
        local recogniser, builder = json(false), json(true)
        assert(recogniser:match(doc) == #doc + 1)
        local recognise = time(20, function() recogniser:match(doc) end)
        local build = time(10, function() builder:match(doc) end)
        return string.format("%.2f %.2f %d %.2f %.2f %d %.1f %.1f", pbEncode * 1e6, pbDecode * 1e6, #bytes,
          spEncode * 1e6, spDecode * 1e6, #sbytes, #doc / recognise / 1e6, #doc / build / 1e6)
        """;

    /// <summary>
    /// Prints its figures only after the whole script has finished; a failed assert in Lua
    /// therefore leaves no partial table.
    /// </summary>
    public static void Run()
    {
        var document = GameDocument.Make();
        // The loader offers no files, so what the script requires has to be there from OpenAll,
        // which runs before the script is compiled and called.
        using var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.ClearStack();
        machine.Start();
        // Inside a vararg function the script's "..." receives the arguments of CallFunction, and
        // its closing return is legal because "end" follows directly. Script has no newline at its
        // end, so a Lua comment on its last line would swallow that "end".
        machine.DoString("function RunBench(...) " + Script + " end");
        // The script returns a single string with single spaces between the values. "4.10 6.20 523
        // ..." gives figures[0] = 4.1 and figures[2] = 523. The invariant culture is needed
        // because Lua wrote the decimals with a point.
        var figures = ((string)machine.CallFunction("RunBench", document)![0]!).Split(' ')
            .Select(text => double.Parse(text, CultureInfo.InvariantCulture)).ToArray();
        // Indexes 0 to 2 are pb's encode time, decode time and size, 3 to 5 the same for sproto,
        // and 6 and 7 the two lpeg rates. Sizes were parsed as doubles too, hence the :0 format.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            one game message (20 fields, a list of 50 items)
              pb      encode {figures[0],8:0.00} µs   decode {figures[1],8:0.00} µs   {figures[2]:0} bytes
              sproto  encode {figures[3],8:0.00} µs   decode {figures[4],8:0.00} µs   {figures[5]:0} bytes
            lpeg JSON grammar over the {document.Length / 1e6:0.0} MB game document
              recognise {figures[6],8:0.0} MB/s   build tables {figures[7],8:0.0} MB/s
            """));
        // The machine above is still open during this call, as its using scope ends with the
        // method.
        SprotoVersusNative.Run();
    }
}
