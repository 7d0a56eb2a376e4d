using Fernwhistle.Engine.Templates;
using Fernwhistle.DevServers.Manifest;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Shell.CommandLine;
using Fernwhistle.Tools.ScriptTests;

namespace Fernwhistle.Tools;

internal static class Program
{
    /// <summary>The tools' name in their usage, errors and version, as the file they run from is named.</summary>
    internal const string ProgramName = "Fernwhistle.Tools";

    private const int FailureExitCode = 1;

    internal static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <returns>0 when the command did its work, 1 when its input is wrong, 2 for a command line that cannot be understood.</returns>
    internal static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        // Templates are checked against the components the program offers them.
        ComponentCatalog.Register(typeof(Fernwhistle.Shell.Core.GameManager).Assembly);
        var root = CommandLineRunner.Root(ProgramName, "Fernwhistle's development tools: pack bundles, write and sign the manifest, serve the demo servers, test scripts, write the script reference.");
        root.Add(PackCommand.Create(output, error));
        root.Add(ManifestCommands.CreateKeygen(output));
        root.Add(ManifestCommands.CreateManifest(output));
        root.Add(ServeCommand.Create(output));
        root.Add(TestCommand.Create(output));
        root.Add(ApiCommand.Create(output));
        try
        {
            return await CommandLineRunner.RunAsync(root, args, output, error, cancellationToken);
        }
        catch (Exception e) when (e is ManifestException or PackException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{ProgramName}: {e.Message}");
            return FailureExitCode;
        }
    }
}
