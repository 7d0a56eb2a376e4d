/*
 * Checks the list of Lua search folders kept by Util: how entries are added and removed, and which
 * path a search returns when the file is or is not found.
 */
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class LuaPathTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    [Fact]
    public void AddLuaPath_adds_a_slash_and_compares_the_path_as_given()
    {
        Util.AddLuaPath("a/b");
        Util.AddLuaPath("a/b");
        // The argument is compared before its slash is added: "a/b" never equals the stored "a/b/"
        // and goes in twice, while "a/b/" matches and is skipped.
        Util.AddLuaPath("a/b/");
        Assert.Equal(["a/b/", "a/b/"], Util.luaPaths);

        Util.RemoveLuaPath("a/b/");
        Assert.Equal(["a/b/"], Util.luaPaths);
    }

    [Fact]
    public void SearchLuaPath_returns_the_first_existing_file_else_the_last_candidate_or_the_name()
    {
        Assert.Equal("x.lua", Util.SearchLuaPath("x.lua"));

        using var folder = new TempFolder();
        File.WriteAllText(folder.File("x.lua"), "-- x");
        Util.AddLuaPath("/nowhere/one");
        Util.AddLuaPath(folder.Path);
        Util.AddLuaPath("/nowhere/two");

        Assert.Equal(folder.Path + "/x.lua", Util.SearchLuaPath("x.lua"));
        Assert.Equal("/nowhere/two/y.lua", Util.SearchLuaPath("y.lua"));
        // The extension is dropped whatever its case and the remaining dots become slashes, giving
        // a/b.lua.
        Assert.Equal("/nowhere/two/a/b.lua", Util.LuaPath("a.b.LUA"));
    }
}
