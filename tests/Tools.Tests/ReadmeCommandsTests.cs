namespace Fernwhistle.Tools.Tests;

/// <summary>The tools' command lines in the README: those that run headless and stop run and succeed, the others exist with the options they give.</summary>
public sealed class ReadmeCommandsTests
{
    private const string Tools = "dotnet run --project src/Tools --";

    [Fact]
    public async Task Every_tools_command_of_the_readme_runs_or_is_offered_with_its_options()
    {
        var lines = ReadmeCommands.Of(Tools);
        Assert.Contains(lines, args => args.Length > 0 && args[0] == "test");

        foreach (var args in lines)
        {
            var runs = args.Contains("--help") || args.Contains("--version") || args[0] == "test";
            var (exit, output, error) = await Run(runs ? [.. args.Select(FromRepository)] : [args[0], "--help"]);

            Assert.True(exit == 0, $"`{Tools} {string.Join(' ', args)}` failed ({exit}):\n{output}{error}");
            foreach (var option in args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).Where(_ => !runs))
            {
                Assert.True(output.Contains(option + " ", StringComparison.Ordinal), $"{args[0]} --help does not offer {option}.");
            }
        }
    }

    // A path the README gives relative to the repository's root.
    private static string FromRepository(string arg) =>
        !arg.StartsWith('-') && Directory.Exists(RepositoryFiles.Path(arg)) ? RepositoryFiles.Path(arg) : arg;

    private static async Task<(int Exit, string Output, string Error)> Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await Program.RunAsync(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
