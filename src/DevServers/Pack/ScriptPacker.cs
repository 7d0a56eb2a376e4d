using Fernwhistle.Engine.Bundles;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Protocol.Bundles;

namespace Fernwhistle.DevServers.Pack;

/// <summary>Packs a folder of Lua scripts into the script bundles, every one of them, empty ones included.</summary>
public static class ScriptPacker
{
    /// <param name="warnings">Receives a line for each file that is skipped because the loader could never read it.</param>
    /// <exception cref="PackException">A script does not compile, would land in a bundle the host does not mount, or two scripts in the same place.</exception>
    public static IReadOnlyList<PackedBundle> Pack(string scriptsFolder, string outputFolder, string extName, TextWriter warnings)
    {
        PackInput.CheckExtension(extName);
        var bundles = ScriptBundles.Names.ToDictionary(n => n, _ => new AssetBundleWriter(), StringComparer.Ordinal);
        var compileErrors = new List<string>();
        foreach (var file in PackInput.Files(scriptsFolder))
        {
            if (!file.EndsWith(".lua", StringComparison.Ordinal))
            {
                warnings.WriteLine($"skipped {file}: only \".lua\" files are read by the script loader");
                continue;
            }

            var (bundle, asset) = ScriptBundles.Place(file);
            if (!bundles.TryGetValue(bundle, out var writer))
            {
                throw new PackException(
                    $"Script \"{file}\" belongs in bundle \"{bundle}\", which the host does not mount; move it into one of the {ScriptBundles.Names.Count} script folders " +
                    $"(letter case aside): {string.Join(", ", ScriptBundles.Names.Select(FolderOf))}.");
            }

            var text = File.ReadAllBytes(Path.Combine(scriptsFolder, file));
            if (LuaSyntaxCheck.Compile(text, file) is { } error)
            {
                compileErrors.Add(error);
                continue;
            }

            try
            {
                writer.Add(asset, AssetKinds.Text, text);
            }
            catch (ArgumentException clash)
            {
                throw new PackException($"Script \"{file}\" cannot go into \"{bundle}\": {clash.Message}");
            }
        }

        if (compileErrors.Count > 0)
        {
            throw new PackException($"{compileErrors.Count} script(s) do not compile; fix them and pack again:\n  " + string.Join("\n  ", compileErrors));
        }

        var written = new List<PackedBundle>();
        foreach (var name in ScriptBundles.Names)
        {
            var relative = name + extName;
            bundles[name].WriteTo(Path.Combine(outputFolder, relative));
            written.Add(new PackedBundle(relative, bundles[name].Count));
        }

        return written;
    }

    // The folder under the scripts folder whose files go into a bundle: "lua/lua_3rd_cjson" holds "3rd/cjson".
    private static string FolderOf(string bundle) =>
        bundle == ScriptBundles.MainBundle ? "the top folder" : bundle["lua/lua_".Length..].Replace('_', '/');
}
