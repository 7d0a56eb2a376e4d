/*
 * Builds the `pack` command, which passes a script folder, an asset folder or both to their
 * packers, with one shared output folder and extension. A validator checks the combination of
 * options before the action runs. The packers report to `warnings`, while the list of bundles goes
 * to `output`, so the two can be directed apart.
 */
using System.CommandLine;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Shell.CommandLine;

namespace Fernwhistle.Tools;

/// <summary>
/// The "pack" command: writes the script bundles and the UI and object bundles into the output
/// folder, laid out as the data folder holds them.
/// </summary>
internal static class PackCommand
{
    public static Command Create(TextWriter output, TextWriter warnings)
    {
        var outFolder = OptionKinds.Text("--out", "DIR", "the folder the bundles go into");
        var extName = OptionKinds.Text("--ext", "EXT", "the bundle extension, the ExtName setting (such as .bundle)");
        var scripts = OptionKinds.Text("--scripts", "DIR", "a folder of Lua scripts: the 28 script bundles");
        var assets = OptionKinds.Text("--assets", "DIR", "a folder of template and art folders: one bundle per folder");
        outFolder.Required = true;
        extName.Required = true;
        var command = new Command("pack", "pack bundles; the same input gives the same bytes") { outFolder, extName, scripts, assets };
        // Neither folder option can be marked required, since either one is enough; this check
        // rejects the line only when both are missing.
        command.Validators.Add(result =>
        {
            if (result.GetValue(scripts) is null && result.GetValue(assets) is null)
            {
                result.AddError("pack needs --scripts DIR, --assets DIR or both.");
            }
        });
        command.SetAction(result =>
        {
            // Gathers the results of both packers before printing. If the asset packer throws, no
            // list appears, although script bundles may already be in the folder.
            var written = new List<PackedBundle>();
            var target = result.GetRequiredValue(outFolder)!;
            var ext = result.GetRequiredValue(extName)!;
            if (result.GetValue(scripts) is { } scriptsFolder)
            {
                // Scripts come first, so their bundles also lead the printed list.
                written.AddRange(ScriptPacker.Pack(scriptsFolder, target, ext, warnings));
            }

            if (result.GetValue(assets) is { } assetsFolder)
            {
                written.AddRange(AssetPacker.Pack(assetsFolder, target, ext, warnings));
            }

            foreach (var bundle in written)
            {
                output.WriteLine($"{bundle.RelativePath} ({bundle.AssetCount} assets)");
            }

            return 0;
        });
        return command;
    }
}
