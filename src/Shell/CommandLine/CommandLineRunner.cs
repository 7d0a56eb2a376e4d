using System.CommandLine;
using System.CommandLine.Parsing;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.CommandLine;

/// <summary>
/// How every entry point reads its command line: the whole line is checked before anything runs,
/// <c>--help</c> and <c>--version</c> always work, and a line that cannot be understood prints what
/// is wrong and the usage to the error stream and ends with <see cref="UsageExitCode"/>.
/// </summary>
public static class CommandLineRunner
{
    public const int UsageExitCode = 2;

    // Words are taken as written: a folder or file named "@name" is not a response file to expand.
    private static readonly ParserConfiguration AsWritten = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// A root command named <paramref name="programName"/> in its usage, its errors and its <c>--version</c>
    /// (which prints that name and the game's build version).
    /// </summary>
    public static RootCommand Root(string programName, string description)
    {
        // The name is not taken from the running file: a native build's file name loses everything after
        // its first dot to the "extension", so the two builds of one program would call it differently.
        var root = new RootCommand(description) { HelpName = programName };
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersionAction(root);
        }

        return root;
    }

    /// <summary>Parses <paramref name="args"/> and runs the chosen command's action, which must be synchronous.</summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = root.Parse(args, AsWritten);
        return Refuse(root, result, error) ?? result.Invoke(Configuration(output, error));
    }

    /// <summary>Parses <paramref name="args"/> and runs the chosen command's action.</summary>
    public static async Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        var result = root.Parse(args, AsWritten);
        return Refuse(root, result, error) ?? await result.InvokeAsync(Configuration(output, error), cancellationToken);
    }

    /// <summary>The program's name as its usage gives it, for the messages an entry point writes itself.</summary>
    public static string ProgramName(RootCommand root) => root.HelpName ?? root.Name;

    /// <summary>Turns a custom parser's failure into a parse error, so it is refused with the others.</summary>
    public static T? Fail<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default;
    }

    // The actions' own failures reach the caller, which knows which of them a user can fix.
    private static InvocationConfiguration Configuration(TextWriter output, TextWriter error) =>
        new() { Output = output, Error = error, EnableDefaultExceptionHandler = false };

    private static int? Refuse(RootCommand root, ParseResult result, TextWriter error)
    {
        // --help and --version answer even beside a mistake.
        if (result.Errors.Count == 0 || result.Action is { ClearsParseErrors: true })
        {
            return null;
        }

        foreach (var problem in result.Errors)
        {
            error.WriteLine($"{ProgramName(root)}: {problem.Message}");
        }

        error.WriteLine();
        var path = CommandPath(result.CommandResult);
        root.Parse([.. path, "--help"], AsWritten).Invoke(new InvocationConfiguration { Output = error });
        return UsageExitCode;
    }

    // The sub-command names from the root down to the command the line chose.
    private static List<string> CommandPath(CommandResult command)
    {
        var path = new List<string>();
        for (var current = command; current.Parent is CommandResult parent; current = parent)
        {
            path.Insert(0, current.Command.Name);
        }

        return path;
    }

    private sealed class PrintVersionAction(RootCommand root) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"{ProgramName(root)} {AppConst.GameVersion}");
            return 0;
        }
    }
}
