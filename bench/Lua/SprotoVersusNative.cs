using System.Globalization;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// sproto encode and decode of one game message (20 fields and a list of 50 items) through our sproto in our
/// machine and through the original native module on stock Lua 5.4 (the shared reference builds), in the same run.
/// Both time their loops inside the Lua process with os.clock, taking turns five times; each figure is the best of its
/// rounds, the one least disturbed by other work on the machine, for both sides alike. The ratio is the speed of
/// ours over the original.
/// </summary>
internal static class SprotoVersusNative
{
    // Prints "encode µs decode µs bytes".
    private const string Script = """
        local sproto = require "sproto"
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
          for _ = 1, 2000 do f() end
          local start = os.clock()
          for _ = 1, rounds do f() end
          return (os.clock() - start) / rounds
        end
        local bytes = sp:encode("Player", player)
        local encode = time(50000, function() sp:encode("Player", player) end)
        local decode = time(50000, function() sp:decode("Player", bytes) end)
        return string.format("%.3f %.3f %d", encode * 1e6, decode * 1e6, #bytes)
        """;

    private const int Rounds = 5;

    public static void Run()
    {
        var ourRounds = new List<double[]>();
        var nativeRounds = new List<double[]>();
        for (var round = 0; round < Rounds; round++)
        {
            ourRounds.Add(RunOurs());
            if (RunNative() is { } figures)
            {
                nativeRounds.Add(figures);
            }
        }

        var ours = Best(ourRounds);
        var native = nativeRounds.Count == Rounds ? Best(nativeRounds) : null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            sproto, one game message (20 fields, a list of 50 items, {ours[2]:0} bytes)
              ours             encode {ours[0],8:0.00} µs   decode {ours[1],8:0.00} µs
            """));
        if (native is null)
        {
            return;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
              original         encode {native[0],8:0.00} µs   decode {native[1],8:0.00} µs
              ours / original  encode {native[0] / ours[0],8:0.00}x    decode {native[1] / ours[1],8:0.00}x   (speed)
            """));
    }

    private static double[] RunOurs() => Parse(LuaBenchRun.Ours(Script));

    private static double[]? RunNative() => LuaBenchRun.Native(Script) is { } line ? Parse(line) : null;

    /// <summary>Each figure's smallest value over the rounds (times, and the byte count that is the same in all).</summary>
    private static double[] Best(List<double[]> rounds) =>
        [.. Enumerable.Range(0, rounds[0].Length).Select(i => rounds.Min(r => r[i]))];

    private static double[] Parse(string line) =>
        [.. line.Split(' ').Select(text => double.Parse(text, CultureInfo.InvariantCulture))];
}
