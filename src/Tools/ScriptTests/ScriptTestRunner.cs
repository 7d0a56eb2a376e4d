using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Tools.ScriptTests;

/// <summary>
/// Runs the "*_test.lua" files of a game folder, each in a world of its own: every global function whose
/// name starts with "test" that the file defines is a test, run in the order of the file, reported by name
/// with its failure and traceback.
/// </summary>
internal sealed class ScriptTestRunner(string gameFolder, string? filter, TextWriter output)
{
    public const string FileSuffix = "_test.lua";

    // Finds the file's tests in the order they are written, and runs one with the traceback of its failure.
    private const string Harness = """
        function __collectTests(source)
            local names = {}
            for name, value in pairs(_G) do
                if type(name) == "string" and name:sub(1, 4) == "test" and type(value) == "function" and debug.getinfo(value, "S").source == source then
                    names[#names + 1] = name
                end
            end
            table.sort(names, function(a, b) return debug.getinfo(_G[a], "S").linedefined < debug.getinfo(_G[b], "S").linedefined end)
            return table.concat(names, "\n")
        end
        function __runTest(name)
            local ok, failure = xpcall(_G[name], debug.traceback)
            return ok and "" or tostring(failure)
        end
        """;

    public int Passed { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Runs every test file and writes the summary line; the test files are found under the whole game folder.</summary>
    public void Run()
    {
        var files = Directory.Exists(gameFolder)
            ? Directory.EnumerateFiles(gameFolder, "*" + FileSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : throw new PackException($"\"{gameFolder}\" is not a folder: give the game folder (the one holding scripts/ and ui/).");
        if (files.Count == 0)
        {
            output.WriteLine($"No *{FileSuffix} file under \"{gameFolder}\": a test file defines global functions named test... (see docs/scripting.md).");
        }

        foreach (var file in files)
        {
            RunFile(file);
        }

        output.WriteLine($"{Passed} passed, {Failed} failed");
    }

    private void RunFile(string file)
    {
        var relative = Path.GetRelativePath(gameFolder, file).Replace('\\', '/');
        // What packing skips (licences, art sources) is the same for every file and says nothing about a test.
        using var world = new ScriptTestWorld(gameFolder, TextWriter.Null);
        using var test = new TestBinding(world);
        string[] names;
        try
        {
            world.StartScripts();
            test.Bind(world.Machine);
            world.Machine.DoString(File.ReadAllText(file), "@" + relative);
            world.Machine.DoString(Harness, "=test runner");
            var found = world.Machine.CallFunction("__collectTests", "@" + relative)?.FirstOrDefault() as string ?? string.Empty;
            names = found.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (LuaException e)
        {
            Failed++;
            output.WriteLine($"FAIL {relative}: the file did not load");
            output.WriteLine(Indent(Describe(e)));
            WriteLog(world);
            return;
        }

        foreach (var name in names.Where(n => filter is null || n.Contains(filter, StringComparison.Ordinal)))
        {
            world.Logged.Clear();
            var failure = world.Machine.CallFunction("__runTest", name)?.FirstOrDefault() as string ?? "the test runner lost the test";
            if (failure.Length == 0 && world.Logged.Any(IsError))
            {
                failure = "an error was logged while the test ran (a script error in a frame or a callback): " + world.Logged.First(IsError).Text;
            }

            if (failure.Length == 0)
            {
                Passed++;
                output.WriteLine($"pass {relative}: {name}");
            }
            else
            {
                Failed++;
                output.WriteLine($"FAIL {relative}: {name}");
                output.WriteLine(Indent(failure));
                WriteLog(world);
            }
        }
    }

    private static bool IsError(LogEntry entry) => entry.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert;

    private void WriteLog(ScriptTestWorld world)
    {
        if (world.Logged.Count == 0)
        {
            return;
        }

        output.WriteLine("    log:");
        foreach (var entry in world.Logged)
        {
            output.WriteLine(Indent(Indent($"[{entry.Level}] {entry.Text}")));
        }
    }

    private static string Describe(LuaException e) => e is LuaScriptException script && script.ScriptTraceback.Length > 0
        ? e.Message + "\n" + script.ScriptTraceback
        : e.Message;

    private static string Indent(string text) => "    " + text.ReplaceLineEndings("\n    ");
}
