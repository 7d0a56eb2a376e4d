namespace Fernwhistle.DevServers.Pack;

/// <summary>
/// The script bundles the host mounts, in mounting order, and where a script file must go so the
/// script loader finds it: the loader turns "Logic/Network" into bundle key "lua_logic" and asset
/// "Network.lua.bytes", and this is the exact inverse.
/// </summary>
public static class ScriptBundles
{
    /// <summary>The host's own list, so the tool packs exactly what the host mounts.</summary>
    public static IReadOnlyList<string> Names => Shell.ScriptHost.ScriptBundles.Names;

    /// <summary>
    /// The bundle and asset name of a script file given by its path under the scripts folder
    /// ("Fernwhistle/Battle/Unit.lua" goes to "lua/lua_fernwhistle_battle" as "Unit.lua.bytes").
    /// Folder names are lower-cased, the file name keeps its case.
    /// </summary>
    public static (string Bundle, string Asset) Place(string relativePath)
    {
        var slash = relativePath.LastIndexOf('/');
        var key = "lua";
        var fileName = relativePath;
        if (slash > 0)
        {
            key = (key + "_" + relativePath[..slash]).ToLowerInvariant().Replace('/', '_');
            fileName = relativePath[(slash + 1)..];
        }

        if (!fileName.EndsWith(".lua", StringComparison.Ordinal))
        {
            fileName += ".lua";
        }

        return ("lua/" + key, fileName + ".bytes");
    }
}
