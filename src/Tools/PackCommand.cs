using Fernwhistle.DevServers.Pack;

namespace Fernwhistle.Tools;

/// <summary>
/// <c>pack --out &lt;folder&gt; --ext &lt;bundle extension&gt; [--scripts &lt;folder&gt;] [--assets &lt;folder&gt;]</c>:
/// writes the script bundles and the UI and object bundles into the output folder, laid out as the
/// data folder holds them.
/// </summary>
internal static class PackCommand
{
    public const string Usage = "usage: pack --out <folder> --ext <bundle extension, e.g. the ExtName setting> [--scripts <folder>] [--assets <folder>]";

    /// <returns>0 when every bundle was written, 1 when the input is wrong, 2 for a usage error.</returns>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count || args[i] is not ("--out" or "--ext" or "--scripts" or "--assets"))
            {
                errors.WriteLine(Usage);
                return 2;
            }

            options[args[i]] = args[i + 1];
        }

        if (!options.TryGetValue("--out", out var outFolder) || !options.TryGetValue("--ext", out var extName)
            || !(options.ContainsKey("--scripts") || options.ContainsKey("--assets")))
        {
            errors.WriteLine(Usage);
            return 2;
        }

        try
        {
            var written = new List<PackedBundle>();
            if (options.TryGetValue("--scripts", out var scripts))
            {
                written.AddRange(ScriptPacker.Pack(scripts, outFolder, extName, errors));
            }

            if (options.TryGetValue("--assets", out var assets))
            {
                written.AddRange(AssetPacker.Pack(assets, outFolder, extName, errors));
            }

            foreach (var bundle in written)
            {
                output.WriteLine($"{bundle.RelativePath} ({bundle.AssetCount} assets)");
            }

            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("pack failed: " + e.Message);
            return 1;
        }
    }
}
