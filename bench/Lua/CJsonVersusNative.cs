/*
 * Compares two JSON libraries by running the same Lua script over the same document and printing
 * both speeds and their ratio. Run makes the document, then RunOurs calls the script as a function
 * inside this process, while RunNative hands it to a child process through temporary files. Either
 * way the script yields one line of three numbers, which Parse reads, so its format string and
 * Parse must change together. The native side is optional: without it only our figures appear.
 */
using System.Diagnostics;
using System.Globalization;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// `cjson`: decode and encode of the same 1 MB game document by our cjson in our machine and by the
/// native library on the system's stock interpreter (Debian's lua5.4 and lua-cjson), in the same run.
/// Both run one Lua script that times its loops with os.clock; throughput is in MB of JSON text per second.
/// </summary>
internal static class CJsonVersusNative
{
    private const string NativeInterpreter = "/usr/bin/lua5.4";

    // Warm up, then time `rounds` decodes and encodes; prints "decode MBps encode MBps".
    private const string Script = """
        local cjson = require "cjson"
        local doc, rounds = ...
        local t = cjson.decode(doc)
        for _ = 1, 3 do cjson.encode(cjson.decode(doc)) end
        local start = os.clock()
        for _ = 1, rounds do t = cjson.decode(doc) end
        local decodeSeconds = os.clock() - start
        local text
        start = os.clock()
        for _ = 1, rounds do text = cjson.encode(t) end
        local encodeSeconds = os.clock() - start
        local mb = #doc * rounds / 1e6
        return string.format("%.1f %.1f %d", mb / decodeSeconds, mb / encodeSeconds, #text)
        """;

    /// <summary>
    /// Needs at least one round: at 0 the script never sets its text variable, and taking its
    /// length raises a Lua error. Speed is bytes times rounds over seconds, so 1,000,000 bytes for
    /// 40 rounds in 0.5 s gives 80.0 MB/s.
    /// </summary>
    public static void Run(int rounds = 40)
    {
        var document = GameDocument.Make();
        Console.WriteLine($"document: {document.Length:N0} characters, {System.Text.Encoding.UTF8.GetByteCount(document):N0} bytes; {rounds} rounds each way");
        var ours = RunOurs(document, rounds);
        var native = RunNative(document, rounds);
        Console.WriteLine("                     decode MB/s   encode MB/s   encoded bytes");
        Print("ours", ours);
        // Null covers a missing interpreter as well as a failed run; in both cases there is no
        // ratio to print.
        if (native is null)
        {
            Console.WriteLine($"native: {NativeInterpreter} with lua-cjson is not installed (apt-get install lua5.4 lua-cjson)");
            return;
        }

        Print("native lua-cjson", native.Value);
        // Above 1 means ours is faster: 120 against 100 MB/s prints 1.20x.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / native:       {ours.Decode / native.Value.Decode,11:0.00}x {ours.Encode / native.Value.Encode,12:0.00}x"));
    }

    private static void Print(string who, (double Decode, double Encode, long Bytes) figures) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{who,-20} {figures.Decode,12:0.0} {figures.Encode,13:0.0} {figures.Bytes,15:N0}"));

    private static (double Decode, double Encode, long Bytes) RunOurs(string document, int rounds)
    {
        using var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.ClearStack();
        machine.Start();
        // The function takes varargs because the script reads its arguments from "...". The
        // closing "end" lands on the script's last line, so that line must not finish with a Lua
        // comment.
        machine.DoString("function RunBench(...) " + Script + " end");
        return Parse((string)machine.CallFunction("RunBench", document, (long)rounds)![0]!);
    }

    private static (double Decode, double Encode, long Bytes)? RunNative(string document, int rounds)
    {
        if (!File.Exists(NativeInterpreter))
        {
            return null;
        }

        var folder = Directory.CreateTempSubdirectory("fernwhistle-cjson-");
        try
        {
            var docPath = Path.Combine(folder.FullName, "doc.json");
            var scriptPath = Path.Combine(folder.FullName, "bench.lua");
            File.WriteAllText(docPath, document);
            // Only doubled braces interpolate here. The script sits in a [==[ ]==] string and so
            // must not contain ]==] itself. A loaded chunk takes varargs too, which lets the same
            // text run unchanged; tonumber turns the rounds argument back into a number.
            File.WriteAllText(scriptPath, $$"""
                local file = assert(io.open(arg[1], "rb"))
                local doc = file:read("a")
                file:close()
                local run = load([==[{{Script}}]==])
                print(run(doc, tonumber(arg[2])))
                """);
            var start = new ProcessStartInfo(NativeInterpreter, [scriptPath, docPath, rounds.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            // A Lua error, such as require finding no cjson, makes the interpreter exit with a
            // non-zero code.
            if (process.ExitCode != 0)
            {
                Console.WriteLine("native run failed: " + errors.Trim());
                return null;
            }

            return Parse(output.Trim());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Turns "812.4 640.0 1000000" into 812.4, 640.0 and 1000000. The invariant culture keeps the
    /// point a decimal sign on every system; a missing or malformed field throws.
    /// </summary>
    private static (double Decode, double Encode, long Bytes) Parse(string line)
    {
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
            long.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
