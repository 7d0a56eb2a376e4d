/*
 * Checks the two packers that turn a source folder into bundles: ScriptPacker for Lua scripts and
 * AssetPacker for images, sounds and JSON templates. Each test writes sources into its own
 * temporary folder, packs them into a sibling output folder, then either reads the bundles back
 * through AssetBundle or inspects the text of the PackException. The success tests pin bundle
 * names, asset names and byte-for-byte repeatability; the failure tests pin what a refused pack
 * tells its user. In and Write resolve paths against that one folder, which Dispose removes.
 */
using System.Security.Cryptography;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Protocol.Bundles;

namespace Fernwhistle.DevServers.Tests.Pack;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// Handed to the packers and appended again whenever a test opens a bundle, because the names
    /// that ScriptBundles yields carry no extension.
    /// </summary>
    private const string Ext = ".bundle";
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// The folder part is lower-cased, its slashes become underscores and it follows "lua/lua_",
    /// while the file name keeps its case and gains ".bytes". So "Fernwhistle/Battle/Unit.lua"
    /// lands in "lua/lua_fernwhistle_battle" as "Unit.lua.bytes". A script in the top folder has no
    /// folder part and goes to plain "lua/lua".
    /// </summary>
    [Theory]
    [InlineData("Logic/Network.lua", "lua/lua_logic", "Network.lua.bytes")]
    [InlineData("Main.lua", "lua/lua", "Main.lua.bytes")]
    [InlineData("Fernwhistle/Battle/Unit.lua", "lua/lua_fernwhistle_battle", "Unit.lua.bytes")]
    [InlineData("3rd/cjson/util.lua", "lua/lua_3rd_cjson", "util.lua.bytes")]
    [InlineData("View/LoginPanel.lua", "lua/lua_view", "LoginPanel.lua.bytes")]
    public void Scripts_go_where_the_script_loader_looks(string script, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), ScriptBundles.Place(script));
        // The bundle must also be in the fixed list of names, since a script placed outside that
        // list fails the pack.
        Assert.Contains(bundle, ScriptBundles.Names);
    }

    [Fact]
    public void Packed_script_bundles_load_and_hold_each_script_under_its_asset_name()
    {
        Write("scripts/Main.lua", "function Main() end");
        Write("scripts/Logic/Network.lua", "Network = {}");
        Write("scripts/Fernwhistle/Battle/Unit.lua", "Unit = {}");
        // A file that is not a script is reported through the warnings writer and does not stop
        // the pack.
        Write("scripts/readme.md", "notes");
        var warnings = new StringWriter();

        var written = ScriptPacker.Pack(In("scripts"), In("out"), Ext, warnings);

        // One bundle is written for each known name, even though only three folders hold scripts
        // here; the others come out loadable but empty, as lua_jit shows below.
        Assert.Equal(ScriptBundles.Names.Count, written.Count);
        Assert.Contains("readme.md", warnings.ToString(), StringComparison.Ordinal);
        var logic = AssetBundle.LoadFromFile(In("out/lua/lua_logic" + Ext))!;
        Assert.Equal("Network = {}", logic.LoadAsset<TextAsset>("Network.lua.bytes")!.Text);
        Assert.Equal(["Unit.lua.bytes"], AssetBundle.LoadFromFile(In("out/lua/lua_fernwhistle_battle" + Ext))!.GetAllAssetNames());
        Assert.Equal(["Main.lua.bytes"], AssetBundle.LoadFromFile(In("out/lua/lua" + Ext))!.GetAllAssetNames());
        Assert.Empty(AssetBundle.LoadFromFile(In("out/lua/lua_jit" + Ext))!.GetAllAssetNames());
    }

    [Fact]
    public void The_same_input_gives_byte_identical_bundles()
    {
        Write("scripts/Logic/Network.lua", "Network = {}");
        Write("scripts/Logic/Zeta.lua", "Zeta = {}");
        Write("assets/Login/LoginPanel.json", """{ "layer": "UI" }""");
        Write("assets/Login/Common.png", "png");
        Write("assets/Login/Common.atlas.json", """{ "sprites": [] }""");
        Write("assets/Login/Click.ogg", "ogg");

        PackBoth("first");
        // Only the write time changes between the two packs, so a bundle that stored source
        // timestamps would hash differently and fail the comparison.
        File.SetLastWriteTimeUtc(In("scripts/Logic/Zeta.lua"), new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        PackBoth("second");

        // No script was written to the top folder, so "lua/lua" compares an empty bundle, beside a
        // filled script bundle and an asset bundle.
        foreach (var file in new[] { "lua/lua_logic", "lua/lua", "login" })
        {
            Assert.Equal(MD5.HashData(File.ReadAllBytes(In("first/" + file + Ext))), MD5.HashData(File.ReadAllBytes(In("second/" + file + Ext))));
        }

        var login = AssetBundle.LoadFromFile(In("second/login" + Ext))!;
        // Four source files give three assets: Common.png and Common.atlas.json join under the
        // single name "Common". The bundle takes its name from the folder, lower-cased.
        Assert.Equal(["Click", "Common", "LoginPanel"], login.GetAllAssetNames());
    }

    /// <summary>
    /// The first four rows pack the same misplaced script and each look for a different piece of
    /// the one message. The last row splits at '|' into two files whose paths differ only in letter
    /// case, which would claim the same asset name in the same bundle.
    /// </summary>
    [Theory]
    [InlineData("scripts/Editor/Tool.lua", "lua/lua_editor")]
    [InlineData("scripts/Editor/Tool.lua", "one of the 28 script folders (letter case aside): 3rd/cjson, 3rd/luabitop,")]
    [InlineData("scripts/Editor/Tool.lua", "logic, lpeg, misc, fernwhistle/battle,")]
    [InlineData("scripts/Editor/Tool.lua", "marrowlight, view, the top folder.")]
    [InlineData("scripts/Logic/a.lua|scripts/logic/A.lua", "already holds")]
    public void Scripts_the_loader_could_never_read_fail_the_pack(string files, string expected)
    {
        foreach (var file in files.Split('|'))
        {
            Write(file, "x = 1");
        }

        var error = Assert.Throws<PackException>(() => ScriptPacker.Pack(In("scripts"), In("out"), Ext, TextWriter.Null));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_that_do_not_compile_fail_the_pack_each_with_its_file_and_line()
    {
        Write("scripts/Main.lua", "function Main() end");
        Write("scripts/View/BagPanel.lua", "BagPanel = {}\n\nfunction BagPanel.Show(\n");
        Write("scripts/Logic/Net.lua", "-- the channel\nreturn 1 +\n");

        var error = Assert.Throws<PackException>(() => ScriptPacker.Pack(In("scripts"), In("out"), Ext, TextWriter.Null));

        // Both broken scripts appear in one exception, so compiling goes on past the first
        // failure.
        Assert.Contains("2 script(s) do not compile", error.Message, StringComparison.Ordinal);
        Assert.Contains("Logic/Net.lua:3: unexpected symbol near <eof>", error.Message, StringComparison.Ordinal);
        Assert.Contains("View/BagPanel.lua:4: ", error.Message, StringComparison.Ordinal);
        // The output folder must not even exist, which holds only while every script is compiled
        // before anything is written.
        Assert.False(Directory.Exists(In("out")), "a refused pack writes no bundle");
    }

    [Fact]
    public void Templates_naming_unknown_components_fields_or_missing_assets_fail_the_pack_with_their_place()
    {
        Write("assets/bag/BagAtlas.png", "an image");
        // Five children, three of them wrong: Frame misspells a component type, Title misspells a
        // field, and Lost names an asset absent from the folder. Icon finds BagAtlas beside the
        // template, and the "UI/LaunchAtlas" reference of Shared is accepted too, so neither adds
        // to the count.
        Write("assets/bag/BagPanel.json", """
            {
              "components": [ { "type": "UIPanel" } ],
              "children": [
                { "name": "Frame", "components": [ { "type": "UISprit" } ] },
                { "name": "Title", "components": [ { "type": "UILabel", "fields": { "txet": "Bag" } } ] },
                { "name": "Icon", "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "BagAtlas" } } } ] },
                { "name": "Shared", "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "UI/LaunchAtlas" } } } ] },
                { "name": "Lost", "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "ShopAtlas" } } } ] }
              ]
            }
            """);

        var error = Assert.Throws<PackException>(() => AssetPacker.Pack(In("assets"), In("out"), Ext, TextWriter.Null));

        Assert.Contains("3 template problem(s)", error.Message, StringComparison.Ordinal);
        // The root object has no name in the JSON, so the reported path starts with the template's
        // own name.
        Assert.Contains("Template \"BagPanel\", object \"BagPanel/Frame\", component UISprit: unknown component type \"UISprit\" (did you mean", error.Message, StringComparison.Ordinal);
        Assert.Contains("a template can name these components: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("object \"BagPanel/Title\", component UILabel, field \"txet\": UILabel has no stored field \"txet\" (it stores ", error.Message, StringComparison.Ordinal);
        Assert.Contains("object \"BagPanel/Lost\", component UISprite, field \"atlas\": no asset \"ShopAtlas\" is in the template's bundle folder", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both packers share one output folder: the script bundles go below "lua/" and the asset
    /// bundles beside it.
    /// </summary>
    private void PackBoth(string output)
    {
        ScriptPacker.Pack(In("scripts"), In(output), Ext, TextWriter.Null);
        AssetPacker.Pack(In("assets"), In(output), Ext, TextWriter.Null);
    }

    private string In(string relative) => root.File(relative);

    private void Write(string relative, string content) => root.Write(relative, content);
}
