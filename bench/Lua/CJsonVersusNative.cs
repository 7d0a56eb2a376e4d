using System.Globalization;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// `cjson`: decode and encode of the same 1 MB game document by our cjson in our machine and by the
/// native library on the system's stock interpreter (Debian's lua5.4 and lua-cjson, through the reference builds' runner), in the same run.
/// Both run one Lua script that times each round with os.clock; the two take turns, and the throughput (MB of JSON
/// text per second) is that of the median round.
/// </summary>
internal static class CJsonVersusNative
{
    // Warm up, then time `rounds` decodes and encodes one by one; returns "decode seconds,... encode seconds,... bytes".
    private const string Script = """
        local cjson = require "cjson"
        local doc, rounds = ...
        local t = cjson.decode(doc)
        for _ = 1, 3 do cjson.encode(cjson.decode(doc)) end
        local decodes, encodes = {}, {}
        for i = 1, rounds do
          local start = os.clock()
          t = cjson.decode(doc)
          decodes[i] = string.format("%.6f", os.clock() - start)
        end
        local text
        for i = 1, rounds do
          local start = os.clock()
          text = cjson.encode(t)
          encodes[i] = string.format("%.6f", os.clock() - start)
        end
        return table.concat(decodes, ",") .. " " .. table.concat(encodes, ",") .. " " .. #text
        """;

    // Ours and the native module take turns, so that a change of load on the machine falls on both.
    private const int Turns = 3;

    public static void Run(int rounds = 15)
    {
        var document = GameDocument.Make();
        var bytes = System.Text.Encoding.UTF8.GetByteCount(document);
        Console.WriteLine($"document: {document.Length:N0} characters, {bytes:N0} bytes; {Turns} turns of {rounds} rounds each way, median round");
        var ours = new Timings();
        var native = new Timings();
        for (var turn = 0; turn < Turns; turn++)
        {
            ours.Add(RunOurs(document, rounds));
            if (RunNative(document, rounds) is not { } nativeTurn)
            {
                Console.WriteLine("native: stock lua5.4 with lua-cjson is needed beside the reference builds (apt-get install lua5.4 lua-cjson)");
                return;
            }

            native.Add(nativeTurn);
        }

        Console.WriteLine("                     decode MB/s   encode MB/s   encoded bytes");
        Print("ours", ours, bytes);
        Print("native lua-cjson", native, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / native:       {native.MedianDecode / ours.MedianDecode,11:0.00}x {native.MedianEncode / ours.MedianEncode,12:0.00}x"));
    }

    private static void Print(string who, Timings timings, int bytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{who,-20} {bytes / 1e6 / timings.MedianDecode,12:0.0} {bytes / 1e6 / timings.MedianEncode,13:0.0} {timings.EncodedBytes,15:N0}"));

    private static string RunOurs(string document, int rounds)
    {
        // Managed garbage of earlier work in the process (other benches run before this one) is collected first,
        // so that its collection does not fall into our rounds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return LuaBenchRun.Ours(Script, document, (long)rounds);
    }

    private static string? RunNative(string document, int rounds) => LuaBenchRun.Native(Script, document, rounds);

    /// <summary>Every round's time of each side, and the median round.</summary>
    private sealed class Timings
    {
        private readonly List<double> decodes = [];
        private readonly List<double> encodes = [];

        public long EncodedBytes { get; private set; }

        public double MedianDecode => Median(decodes);

        public double MedianEncode => Median(encodes);

        /// <summary>Adds a turn's output: "decode seconds,... encode seconds,... bytes".</summary>
        public void Add(string line)
        {
            var parts = line.Split(' ');
            decodes.AddRange(parts[0].Split(',').Select(text => double.Parse(text, CultureInfo.InvariantCulture)));
            encodes.AddRange(parts[1].Split(',').Select(text => double.Parse(text, CultureInfo.InvariantCulture)));
            EncodedBytes = long.Parse(parts[2], CultureInfo.InvariantCulture);
        }

        private static double Median(List<double> seconds)
        {
            var sorted = seconds.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }
}
