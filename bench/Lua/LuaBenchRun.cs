using System.Diagnostics;
using System.Globalization;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Bench.Lua;

/// <summary>
/// One Lua benchmark script run the same way in our machine and in the original libraries' interpreter (stock
/// lua5.4 with the shared reference builds), so that both sides time the same loops inside their own process. The
/// script is a chunk of its arguments (<c>...</c>) returning one line of figures.
/// </summary>
internal static class LuaBenchRun
{
    /// <summary>The script's line from our machine, opened with every library as the host opens them.</summary>
    public static string Ours(string script, params object[] arguments)
    {
        using var machine = new LuaMachine(new NoFiles());
        LuaOpeners.OpenAll(machine);
        machine.ClearStack();
        machine.Start();
        machine.DoString("function RunBench(...) " + script + " end");
        return (string)machine.CallFunction("RunBench", arguments)![0]!;
    }

    /// <summary>
    /// The script's line from the original libraries, <paramref name="document"/> (when given) as its first argument
    /// and the numbers after it; null, with the reason printed, when the reference builds are missing or the run fails.
    /// </summary>
    public static string? Native(string script, string? document = null, params long[] numbers)
    {
        var runner = ReferenceRunner();
        if (runner is null)
        {
            Console.WriteLine("native: the shared reference builds (shared/reference-lua/run.sh) were not found beside the project or a folder above it");
            return null;
        }

        var folder = Directory.CreateTempSubdirectory("fernwhistle-bench-");
        try
        {
            var scriptPath = Path.Combine(folder.FullName, "bench.lua");
            var arguments = new List<string> { runner, scriptPath };
            if (document is not null)
            {
                var documentPath = Path.Combine(folder.FullName, "document");
                File.WriteAllText(documentPath, document);
                arguments.Add(documentPath);
            }

            arguments.AddRange(numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
            File.WriteAllText(scriptPath, $$"""
                local arguments = {}
                for i = 1, #arg do arguments[i] = tonumber(arg[i]) or arg[i] end
                if {{(document is null ? "false" : "true")}} then
                  local file = assert(io.open(arg[1], "rb"))
                  arguments[1] = file:read("a")
                  file:close()
                end
                print(assert(load([==[{{script}}]==]))(table.unpack(arguments, 1, #arg)))
                """);
            using var process = Process.Start(new ProcessStartInfo("/bin/sh", arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var output = process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.WriteLine("native run failed: " + errors.Trim());
                return null;
            }

            return output.Trim();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The reference builds' run.sh, in a "shared" folder beside the checkout or beside a folder above it.</summary>
    private static string? ReferenceRunner()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                var runner = Path.Combine(folder.FullName, "shared", "reference-lua", "run.sh");
                if (File.Exists(runner))
                {
                    return runner;
                }
            }
        }

        return null;
    }
}
