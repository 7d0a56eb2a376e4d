/*
 * Pins down how a script name is turned into a bundle key and an asset name, and how the loader
 * then reads the script's bytes from the bundles added to it. Bundle files are written first and
 * added by name afterwards; reading looks only at what was added.
 */
using System.Text;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly ScriptHostScene host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Folders are lower-cased and joined with underscores behind "lua", and a given ".lua" is not
    /// doubled. In "/Main" the leading slash names no folder, so it stays in the asset name.
    /// </summary>
    public static TheoryData<string, string, string> Placements => new()
    {
        { "Logic/Network", "lua_logic", "Network.lua.bytes" },
        { "Main.lua", "lua", "Main.lua.bytes" },
        { "Fernwhistle/Battle/Unit", "lua_fernwhistle_battle", "Unit.lua.bytes" },
        { "3rd/cjson/util", "lua_3rd_cjson", "util.lua.bytes" },
        { "/Main", "lua", "/Main.lua.bytes" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Script_paths_map_to_bundle_key_and_asset(string fileName, string key, string asset) =>
        Assert.Equal((key, asset), LuaLoader.Locate(fileName));

    [Fact]
    public void Scripts_are_read_from_mounted_bundles_and_the_later_of_two_same_key_bundles_wins()
    {
        host.WriteBundle("lua/lua_logic", ("Network.lua.bytes", "-- first"));
        host.WriteBundle("lua_logic", ("Network.lua.bytes", "-- second"));
        host.WriteBundle("lua/lua_fernwhistle_battle", ("Unit.lua.bytes", "-- unit"));
        var loader = new LuaLoader(host.Scene.World);

        loader.AddBundle("lua/lua_logic");
        // Folder and letter case drop out of the key, so this replaces the bundle added above
        // under "lua_logic".
        loader.AddBundle("LUA_LOGIC");
        loader.AddBundle("lua/lua_fernwhistle_battle");
        // No such file was written: adding it must neither throw nor leave a key behind.
        loader.AddBundle("lua/lua_missing");

        Assert.Equal("-- second", Text(loader.ReadFile("Logic/Network")));
        Assert.Equal("-- unit", Text(loader.ReadFile("Fernwhistle/Battle/Unit.lua")));
        Assert.Null(loader.ReadFile("Logic/Missing"));
        Assert.Null(loader.ReadFile("Missing/Network"));
        Assert.Equal(["lua_fernwhistle_battle", "lua_logic"], loader.Bundles.Keys.Order());
    }

    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
