namespace Fernwhistle.Protocol.Bundles;

/// <summary>
/// The script bundles the host mounts, in mounting order, without the bundle extension; the pack tool
/// writes exactly these. A script file goes where the script loader finds it: the loader turns
/// "Logic/Network" into bundle key "lua_logic" and asset "Network.lua.bytes", and
/// <see cref="Place"/> is the exact inverse.
/// </summary>
public static class ScriptBundles
{
    /// <summary>The bundle of the scripts at the top of the scripts folder, "Main.lua" among them: without it nothing starts.</summary>
    public const string MainBundle = "lua/lua";

    public static readonly IReadOnlyList<string> Names =
    [
        "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc", "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
        "lua/lua_cjson", "lua/lua_common", "lua/lua_controller", "lua/lua_jit", "lua/lua_logic",
        "lua/lua_lpeg", "lua/lua_misc", "lua/lua_fernwhistle_battle", "lua/lua_fernwhistle_data",
        "lua/lua_fernwhistle_design", "lua/lua_fernwhistle_test", "lua/lua_fernwhistle_ui_battlemap",
        "lua/lua_fernwhistle_ui_levellist", "lua/lua_fernwhistle_utility", "lua/lua_protobuf", "lua/lua_protocol",
        "lua/lua_socket", "lua/lua_system_injection", "lua/lua_system_reflection", "lua/lua_system",
        "lua/lua_marrowlight", "lua/lua_view", "lua/lua",
    ];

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
