using Fernwhistle.DevServers.Manifest;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.DevServers.Resources;

namespace Fernwhistle.Tools;

internal static class Program
{
    private const int UsageExitCode = 2;
    private const int FailureExitCode = 1;

    // Each command takes the arguments after its name.
    private static readonly Dictionary<string, (string Usage, Func<IReadOnlyList<string>, Task<int>> Run)> Commands = new()
    {
        ["manifest"] = (ManifestCommands.ManifestUsage, args => Task.FromResult(ManifestCommands.Manifest(args))),
        ["keygen"] = (ManifestCommands.KeygenUsage, args => Task.FromResult(ManifestCommands.Keygen(args))),
        ["serve"] = (ServeCommand.Usage, ServeCommand.RunAsync),
        ["pack"] = (PackCommand.Usage, args => Task.FromResult(PackCommand.Run(args, Console.Out, Console.Error))),
    };

    internal static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            var problem = args.Length == 0 ? "no command given" : $"unknown command \"{args[0]}\"";
            return Usage(problem);
        }

        try
        {
            return await command.Run(args[1..]);
        }
        catch (UsageException e)
        {
            return Usage($"{args[0]}: {e.Message}");
        }
        catch (Exception e) when (e is ManifestException or PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{args[0]}: {e.Message}");
            return FailureExitCode;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Fernwhistle.Tools: {problem}");
        Console.Error.WriteLine("usage: Fernwhistle.Tools COMMAND [options]");
        foreach (var (_, (usage, _)) in Commands)
        {
            Console.Error.WriteLine("  " + usage.Replace("\n", "\n  "));
        }

        return UsageExitCode;
    }
}
