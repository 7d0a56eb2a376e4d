using System.Text.RegularExpressions;

namespace Fernwhistle.TestSupport;

/// <summary>The command lines of the README's shell code blocks, so tests can hold the README to what the programs do.</summary>
public static partial class ReadmeCommands
{
    /// <summary>The arguments of each line that starts with <paramref name="program"/> ("./run.sh"), its comment left off.</summary>
    public static IReadOnlyList<string[]> Of(string program)
    {
        var readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        var lines = new List<string[]>();
        foreach (Match block in ShellBlock().Matches(readme))
        {
            foreach (var line in block.Groups[1].Value.Split('\n'))
            {
                var command = line.Split(" #")[0].Trim();
                if (command.StartsWith(program + " ", StringComparison.Ordinal) || command == program)
                {
                    lines.Add(command[program.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                }
            }
        }

        return lines;
    }

    [GeneratedRegex("```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();
}
