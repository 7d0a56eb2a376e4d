/*
 * Builds the `api` command, which starts a script machine, reads what it has bound and writes that
 * as a Markdown reference plus a folder of annotation files. `Create` only wires the option to
 * `Write`; `Write` does the work and needs no command line, so other code can call it directly.
 */
using System.CommandLine;
using Fernwhistle.Tools.Api;

namespace Fernwhistle.Tools;

/// <summary>The "api" command: writes the script interface's reference and editor annotations from what the host binds.</summary>
internal static class ApiCommand
{
    public static Command Create(TextWriter output)
    {
        var folder = Shell.CommandLine.OptionKinds.Text("--out", "DIR", "the folder to write api.md and annotations/ into (default docs)");
        var command = new Command("api", "write the script interface reference (api.md) and Lua language-server annotations (annotations/*.lua)") { folder };
        command.SetAction(result =>
        {
            // Without `--out` the path is relative to the current directory, so the command has to
            // run from the folder that holds `docs`.
            var target = result.GetValue(folder) ?? "docs";
            Write(target);
            output.WriteLine($"{Path.Combine(target, ApiMarkdown.FileName)} and {Path.Combine(target, ApiAnnotations.FolderName)}/");
            return 0;
        });
        return command;
    }

    /// <summary>Writes both into the folder; annotation files of names no longer bound are removed.</summary>
    public static void Write(string target)
    {
        // Read before anything on disk changes: if the machine fails to start, the previous
        // reference stays as it was. Both outputs come from this one list.
        var tables = ScriptInterface.Read();
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, ApiMarkdown.FileName), ApiMarkdown.Write(tables));
        var annotations = Path.Combine(target, ApiAnnotations.FolderName);
        if (Directory.Exists(annotations))
        {
            // Everything in the folder goes, including files put there by hand.
            Directory.Delete(annotations, recursive: true);
        }

        Directory.CreateDirectory(annotations);
        foreach (var (name, text) in ApiAnnotations.Write(tables))
        {
            File.WriteAllText(Path.Combine(annotations, name), text);
        }
    }
}
