/*
 * Runs Lua chunks through the scene's machine and checks that a path leading out of the data
 * folder raises an error naming the path and the rule it broke, while paths inside the folder
 * still work. The constructor puts a real file and a symbolic link into the folder, so refusals
 * are tried against the real file system. Both theories have the same shape: run the chunk, catch
 * the exception, look for a fragment of its message.
 */
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>The host's functions that take a path keep to the game's data folder, as io and os do.</summary>
public sealed class ScriptPathFunctionTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public ScriptPathFunctionTests()
    {
        scene.WriteFile("notes/hello.txt", "你好"u8.ToArray());
        // The link itself lies inside the folder, so "etc/passwd" looks like a harmless relative
        // path and is refused only when links along it are followed. The plain concatenation
        // relies on DataPath ending in a separator.
        Directory.CreateSymbolicLink(Util.DataPath + "etc", "/etc");
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("Quenlit.Util.md5file('/etc/passwd')", "Util.md5file: \"/etc/passwd\" is refused: it is outside the data folder")]
    [InlineData("Quenlit.Util.sizefile('/etc/passwd')", "Util.sizefile: \"/etc/passwd\" is refused")]
    [InlineData("Quenlit.Util.md5file('etc/passwd')", "Util.md5file: \"etc/passwd\" is refused: a link along it leads to /etc/passwd")]
    [InlineData("Quenlit.Util.GetFileText('etc/passwd')", "Util.GetFileText: \"etc/passwd\" is refused: a link along it leads to")]
    [InlineData("Quenlit.Util.GetFileText('../settings.json')", "it climbs with \"..\"")]
    [InlineData("Engine.AssetBundle.LoadFromFile('/etc/passwd')", "AssetBundle.LoadFromFile: \"/etc/passwd\" is refused")]
    [InlineData("Quenlit.Util.AddLuaPath('/etc')", "Util.AddLuaPath: \"/etc\" is refused")]
    [InlineData("Quenlit.Util.SearchLuaPath('../../../../etc/passwd')", "Util.SearchLuaPath: \"../../../../etc/passwd\" is refused: it climbs with \"..\"")]
    public void A_path_outside_the_data_folder_is_refused_naming_the_path_and_the_rule(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => scene.Machine.DoString(chunk));

        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("io.open('/etc/passwd')", "io.open: \"/etc/passwd\" is refused: it is outside the data folder")]
    [InlineData("io.open(Quenlit.Util.DataPath .. '../settings.json', 'w')", "it climbs with \"..\"")]
    [InlineData("io.open('ResourceVersion.txt', 'w')", "one of the files the client keeps for itself")]
    [InlineData("os.rename('notes/hello.txt', '/tmp/hello.txt')", "os.rename: \"/tmp/hello.txt\" is refused")]
    [InlineData("os.remove('etc/hostname')", "a link along it leads to /etc/hostname")]
    [InlineData("os.getenv('HOME')", "attempt to call a nil value (field 'getenv')")]
    [InlineData("assert(load(string.dump(function() end)))", "attempt to load a binary chunk")]
    [InlineData("debug.getupvalue(load, 1)", "attempt to call a nil value (field 'getupvalue')")]
    public void The_game_machine_keeps_io_os_and_loading_to_the_rule(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => scene.Machine.DoString(chunk));

        Assert.Contains(expected, error.Message);
        // The rename and remove rows have to fail before they touch the disk. In the rename row
        // only the target lies outside, so a check made after the move would lose this file.
        Assert.True(File.Exists(Util.DataPath + "notes/hello.txt"));
    }

    [Fact]
    public void Files_of_the_data_folder_are_read_by_a_relative_or_a_full_path()
    {
        // The file holds 6 bytes, two characters of three UTF-8 bytes each, so the 0 expected from
        // sizefile means its result is not a count of bytes.
        scene.Machine.DoString("""
            local U = Quenlit.Util
            assert(U.GetFileText('notes/hello.txt') == '你好')
            assert(U.md5file('notes/hello.txt') == U.md5file(U.DataPath .. 'notes/hello.txt'))
            assert(U.sizefile('notes/hello.txt') == 0)
            """);
    }
}
