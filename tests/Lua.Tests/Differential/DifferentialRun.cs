using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>One snippet of a script: a chunk whose results (or error) are compared between the two machines.</summary>
/// <param name="KnownDifference">Why this case is allowed to differ (a difference the README lists); null when it must not.</param>
public sealed record LuaCase(string Name, string Code, string? KnownDifference = null);

/// <summary>
/// Cases that share one fresh machine, run in order: <paramref name="Setup"/> first (globals it defines are seen by
/// every case), then each case as its own chunk.
/// </summary>
/// <param name="ReferenceModules">
/// Modules the reference side requires from these Lua files (module name, path) instead of its own, stripped of debug
/// information as the originals' precompiled halves are.
/// </param>
/// <param name="OurModules">Modules our machine requires from these Lua files (text or precompiled) instead of its own.</param>
public sealed record LuaSuite(
    string Name,
    IReadOnlyList<LuaCase> Cases,
    string Setup = "",
    IReadOnlyDictionary<string, string>? ReferenceModules = null,
    IReadOnlyDictionary<string, string>? OurModules = null);

/// <summary>
/// Runs the same Lua through the original libraries (stock lua5.4 with the reference builds beside the project) and
/// through our machine, and compares what each case returned or raised, message texts and bytes included.
/// </summary>
public static class DifferentialRun
{
    private const string ResultMarker = "\u0001case\t";

    private static readonly string DescribeScript = File.ReadAllText(
        Path.Combine(AppContext.BaseDirectory, "Differential", "describe.lua"));

    /// <summary>Fails with every case whose description differs, each with both sides.</summary>
    public static void AssertSame(LuaSuite suite)
    {
        var reference = Reference(suite);
        var ours = Ours(suite);
        var mismatches = new StringBuilder();
        for (var i = 0; i < suite.Cases.Count; i++)
        {
            var lua = suite.Cases[i];
            if (lua.KnownDifference is not null || reference[i] == ours[i])
            {
                continue;
            }

            mismatches.Append(CultureInfo.InvariantCulture,
                $"\n{suite.Name} / {lua.Name}\n  reference: {reference[i]}\n  ours:      {ours[i]}");
        }

        Assert.True(mismatches.Length == 0, $"cases that differ from the original:{mismatches}");
    }

    /// <summary>Each case's description from the original libraries on stock Lua 5.4.</summary>
    public static IReadOnlyList<string> Reference(LuaSuite suite)
    {
        var runner = ReferenceRunner();
        var script = Path.Combine(Path.GetTempPath(), $"fernwhistle-differential-{Guid.NewGuid():N}.lua");
        var preloads = new StringBuilder();
        foreach (var (module, path) in suite.ReferenceModules ?? new Dictionary<string, string>())
        {
            preloads.Append("package.preload[").Append(LuaLiteral(module)).Append("] = assert(load(string.dump(assert(loadfile(")
                .Append(LuaLiteral(Path.GetFullPath(path))).Append(")), true), '=' .. ").Append(LuaLiteral(module)).Append(", 'b'))\n");
        }

        File.WriteAllText(script, preloads + DriverScript(suite), new UTF8Encoding(false));
        try
        {
            var start = new ProcessStartInfo("/bin/sh", [runner, script])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = new UTF8Encoding(false),
            };
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the reference run of {suite.Name} did not end within 120 s");
            }

            var results = ParseResults(output, suite.Cases.Count);
            var missing = Array.IndexOf(results, null);
            if (missing >= 0)
            {
                throw new InvalidOperationException(
                    $"the reference run of {suite.Name} ended early (exit {process.ExitCode}) in case '{suite.Cases[missing].Name}': {errors.Result}");
            }

            return results!;
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>Each case's description from our machine, opened with every library as the host opens them.</summary>
    public static IReadOnlyList<string> Ours(LuaSuite suite)
    {
        using var machine = new LuaMachine(new ScriptFiles(), new RecordingLog());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        foreach (var (module, path) in suite.OurModules ?? new Dictionary<string, string>())
        {
            PreloadFile(machine, module, path);
        }

        machine.DoString(
            "differential_lines = {} function differential_emit(line) differential_lines[#differential_lines + 1] = line end " +
            "function differential_output() return table.concat(differential_lines) end", "=collector");
        machine.DoString(DriverScript(suite, emit: "differential_emit"), "=driver");
        var output = (string)machine.CallFunction("differential_output")![0]!;
        return ParseResults(output, suite.Cases.Count).Select(r => r ?? "<not run>").ToList();
    }

    /// <summary>
    /// package.preload[module] = the file's chunk, compiled here because the machine's own load takes text only and
    /// the reference's Lua halves are precompiled.
    /// </summary>
    private static void PreloadFile(LuaMachine machine, string module, string path)
    {
        var lua = machine.State;
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        if (lua.LoadBuffer(File.ReadAllBytes(path), "@" + path, "bt") != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException($"cannot compile {path}: {lua.ToString(-1)}");
        }

        lua.SetField(-2, module);
        lua.Pop(2);
    }

    /// <summary>
    /// The driver both sides run: the describer, the setup, then each case, each result on a marked line (flushed at
    /// once, so a reference run that crashes still shows the case it crashed in).
    /// </summary>
    private static string DriverScript(LuaSuite suite, string emit = "function(line) io.write(line) io.stdout:flush() end")
    {
        var script = new StringBuilder(DescribeScript);
        script.Append("\nlocal emit = ").Append(emit).Append('\n');
        script.Append("local setup_ok, setup_error = pcall(load(").Append(LuaLiteral(suite.Setup)).Append(", '=setup', 't'))\n");
        script.Append("local cases = {\n");
        foreach (var lua in suite.Cases)
        {
            script.Append(LuaLiteral(lua.Code)).Append(",\n");
        }

        script.Append("}\nfor i, code in ipairs(cases) do\n")
            .Append("  local line = setup_ok and run_case(code) or ('setup ' .. tostring(setup_error))\n")
            .Append("  emit(").Append(LuaLiteral(ResultMarker)).Append(" .. i .. '\\t' .. line .. '\\n')\n")
            .Append("end\n");
        return script.ToString();
    }

    private static string?[] ParseResults(string output, int count)
    {
        var results = new string?[count];
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(ResultMarker, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var rest = line[(at + ResultMarker.Length)..];
            var tab = rest.IndexOf('\t', StringComparison.Ordinal);
            var index = int.Parse(rest[..tab], CultureInfo.InvariantCulture) - 1;
            results[index] = rest[(tab + 1)..];
        }

        return results;
    }

    /// <summary>A Lua string literal holding <paramref name="text"/> byte for byte.</summary>
    private static string LuaLiteral(string text)
    {
        var literal = new StringBuilder("\"");
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= 0x20 and < 0x7f && b != '"' && b != '\\')
            {
                literal.Append((char)b);
            }
            else
            {
                literal.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
            }
        }

        return literal.Append('"').ToString();
    }

    /// <summary>
    /// The reference builds' run.sh in the shared folder beside the project, or beside a folder above it (a git
    /// worktree checked out below the main one's parent).
    /// </summary>
    public static string ReferenceRunnerPath() => ReferenceRunner();

    private static string ReferenceRunner()
    {
        var repository = new DirectoryInfo(TestSupport.RepositoryFiles.Path("."));
        for (var folder = repository.Parent; folder is not null; folder = folder.Parent)
        {
            var runner = Path.Combine(folder.FullName, "shared", "reference-lua", "run.sh");
            if (File.Exists(runner))
            {
                return runner;
            }
        }

        throw new FileNotFoundException(
            $"the reference Lua libraries (shared/reference-lua/run.sh) were not found beside {repository.FullName} or a folder above it");
    }
}
