/*
 * Runs one pb script first in the managed machine and then in the native interpreter, and prints
 * both results with their speed ratio. Each side yields a line of three figures, which Parse turns
 * into the same tuple, so Run can print and divide them alike. The native side may be missing: a
 * null from LuaBenchRun.Native passes through RunNative to Run, which then prints only our row.
 */
using System.Globalization;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// pb encode and decode of one ~200-byte game message by our pb in our machine and by lua-protobuf's native module
/// on stock lua5.4 (the shared reference builds), in the same run. Both run one Lua script that times its loops with
/// os.clock; the ratio is the speed of ours over the native module.
/// </summary>
internal static class PbVersusNative
{
    /// <summary>
    /// Reaches the script as its first argument on both sides. A tenth of it, 20,000 calls, warms
    /// up each direction untimed; the results are means per call, so another count keeps the unit.
    /// </summary>
    private const int Rounds = 200_000;

    // Warm up, then time the rounds each way; gives "encode-ns decode-ns bytes".
    private const string Script = """
        local rounds = ...
        local pb, protoc = require "pb", require "protoc"
        assert(protoc:load [[
          syntax = "proto3";
          message Item { int32 id = 1; int32 count = 2; string name = 3; }
          message Player {
            int64 uid = 1; string name = 2; int32 level = 3; int32 exp = 4; int32 gold = 5; int32 gems = 6;
            int32 vip = 7; bool online = 8; string guild = 9; int32 rank = 10; double x = 11; double y = 12;
            int32 hp = 13; int32 mp = 14; uint32 flags = 15; repeated Item items = 16; repeated int32 buffs = 17;
            string title = 18; int64 login = 19;
          }
        ]])
        local player = { uid = 1234567890123, name = "玩家一号", level = 87, exp = 456789, gold = 9876543, gems = 321,
          vip = 7, online = true, guild = "风笛公会", rank = 42, x = 1024.5, y = -77.25, hp = 15000, mp = 8000,
          flags = 0xF0F0, buffs = { 101, 102, 103, 250, 999 }, title = "风笛之证", login = 1766534400,
          items = { { id = 1001, count = 3, name = "药水" }, { id = 1002, count = 12, name = "箭矢" },
            { id = 1003, count = 1, name = "长剑" }, { id = 1004, count = 99, name = "金币袋" },
            { id = 1005, count = 5, name = "面包" } } }
        local bytes = pb.encode("Player", player)
        local function time(f)
          for _ = 1, rounds // 10 do f() end
          local start = os.clock()
          for _ = 1, rounds do f() end
          return (os.clock() - start) / rounds * 1e9
        end
        local encode = time(function() pb.encode("Player", player) end)
        local decode = time(function() pb.decode("Player", bytes) end)
        return string.format("%.1f %.1f %d", encode, decode, #bytes)
        """;

    public static void Run()
    {
        var ours = RunOurs();
        // Runs before the table is printed, so a message about missing reference builds appears
        // above the header and not between the rows.
        var native = RunNative();
        Console.WriteLine($"pb, one game message of {ours.Bytes} bytes ({Rounds:N0} rounds each way)");
        Console.WriteLine("                      encode ns    decode ns");
        Print("ours", ours);
        if (native is null)
        {
            // No message is needed here, as LuaBenchRun.Native has already printed the reason.
            return;
        }

        Print("native lua-protobuf", native.Value);
        // The figures are times, so native is divided by ours to give speed: 500 ns native against
        // 1000 ns ours prints 0.50x, and a value above 1 means ours is faster.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / native (speed) {native.Value.Encode / ours.Encode,10:0.00}x {native.Value.Decode / ours.Decode,11:0.00}x"));
    }

    private static void Print(string who, (double Encode, double Decode, int Bytes) figures) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{who,-21} {figures.Encode,10:0.0} {figures.Decode,12:0.0}"));

    /// <summary>
    /// The cast makes the boxed argument a long, the same type that Native takes for its numbers.
    /// </summary>
    private static (double Encode, double Decode, int Bytes) RunOurs() => Parse(LuaBenchRun.Ours(Script, (long)Rounds));

    /// <summary>
    /// The null document makes Rounds the script's first argument; with a document, that place
    /// would go to its text.
    /// </summary>
    private static (double Encode, double Decode, int Bytes)? RunNative() =>
        LuaBenchRun.Native(Script, null, Rounds) is { } line ? Parse(line) : null;

    /// <summary>
    /// Expects "encode decode bytes" with a point as decimal mark: "812.5 1043.0 412" becomes
    /// (812.5, 1043, 412). The last part must be a whole number, which the script's %d ensures.
    /// </summary>
    private static (double Encode, double Decode, int Bytes) Parse(string line)
    {
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
