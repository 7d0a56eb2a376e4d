using System.Globalization;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// `lpeg`: a JSON grammar over the 1 MB game document, as a recogniser and building tables, by our lpeg in
/// our machine and by the original LPeg on stock Lua 5.4 (the reference builds in shared/reference-lua),
/// in the same run. Both run one script that times its rounds with os.clock; figures are MB of JSON per second.
/// </summary>
internal static class LpegVersusNative
{
    // Warm up, then time the rounds; prints "recognise MBps build MBps". Each side collects as it does by
    // itself: the stock interpreter in generational mode, our machine in incremental mode.
    private const string Script = """
        local lpeg = require "lpeg"
        local doc, rounds = ...
        local P, S, R, V, C, Ct = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct
        local ws = S" \t\r\n"^0
        local function json(capture)
          local string_ = P'"' * ((P"\\" * 1) + (1 - S'"\\'))^0 * P'"'
          local number = P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1 * (S"eE" * S"+-"^-1 * R"09"^1)^-1
          if capture then
            string_ = C(string_)
            number = number / tonumber
          end
          local object = "{" * (V"member" * ("," * V"member")^0)^-1 * ws * "}"
          local array = "[" * (V"value" * ("," * V"value")^0)^-1 * ws * "]"
          return P{ "value",
            value = ws * (V"object" + V"array" + string_ + number + P"true" + P"false" + P"null") * ws,
            member = ws * string_ * ws * ":" * V"value",
            object = capture and Ct(object) or object,
            array = capture and Ct(array) or array,
          }
        end
        local recogniser, builder = json(false), json(true)
        assert(recogniser:match(doc) == #doc + 1)
        assert(type(builder:match(doc)) == "table")
        -- The median of seven batches, after a warm-up: a batch that another process (or, in ours, the
        -- runtime's own compiler threads, which os.clock counts) slowed down does not decide the figure.
        local function time(n, f)
          for _ = 1, 5 do f() end
          local batches = {}
          for b = 1, 7 do
            local start = os.clock()
            for _ = 1, n do f() end
            batches[b] = (os.clock() - start) / n
          end
          table.sort(batches)
          return batches[4]
        end
        local recognise = time(rounds, function() recogniser:match(doc) end)
        local build = time(math.max(1, rounds // 2), function() builder:match(doc) end)
        return string.format("%.2f %.2f", #doc / recognise / 1e6, #doc / build / 1e6)
        """;

    public static void Run(int rounds = 6)
    {
        var document = GameDocument.Make();
        var ours = RunOurs(document, rounds);
        var native = RunNative(document, rounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lpeg JSON grammar over the {document.Length / 1e6:0.0} MB game document, median of 7 batches of {rounds} (building tables {rounds / 2})"));
        Console.WriteLine("                     recognise MB/s   build tables MB/s");
        Print("ours", ours);
        if (native is null)
        {
            return;
        }

        Print("native LPeg 1.1.0", native.Value);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / native:       {ours.Recognise / native.Value.Recognise,14:0.00}x {ours.Build / native.Value.Build,19:0.00}x"));
    }

    private static void Print(string who, (double Recognise, double Build) figures) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{who,-20} {figures.Recognise,15:0.0} {figures.Build,19:0.0}"));

    private static (double Recognise, double Build) RunOurs(string document, int rounds) =>
        Parse(LuaBenchRun.Ours(Script, document, (long)rounds));

    private static (double Recognise, double Build)? RunNative(string document, int rounds) =>
        LuaBenchRun.Native(Script, document, rounds) is { } line ? Parse(line) : null;

    private static (double Recognise, double Build) Parse(string line)
    {
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
