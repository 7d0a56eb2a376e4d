using Fernwhistle.Lua.Files;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using Fernwhistle.TestSupport;

namespace Fernwhistle.Lua.Tests.Files;

/// <summary>What a hostile bundle tries against the machine: files outside the data folder, the process, the environment and bytecode.</summary>
public sealed class HostileScriptTests : IDisposable
{
    private const string ClientFile = "ResourceVersion.txt";

    private readonly TempFolder temp = new();
    private readonly string data;
    private readonly string outside;

    public HostileScriptTests()
    {
        data = Path.Combine(temp.Path, "data");
        outside = Path.Combine(temp.Path, "outside");
        temp.Write("outside/secret.txt", "secret");
        temp.Write("data/mine.txt", "mine");
        temp.Write("data/" + ClientFile, "7");
        Directory.CreateSymbolicLink(Path.Combine(data, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(data, "passwd"), "/etc/passwd");
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        File.CreateSymbolicLink(Path.Combine(data, "inner", "climb"), "../../outside/secret.txt");
    }

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> Refused => new()
    {
        { "io.open('/etc/passwd')", "io.open: \"/etc/passwd\" is refused: it is outside the data folder" },
        { "io.lines('/etc/passwd')", "io.lines: \"/etc/passwd\" is refused: it is outside the data folder" },
        { "io.open('/proc/self/environ')", "is outside the data folder" },
        { "io.open('../outside/secret.txt')", "io.open: \"../outside/secret.txt\" is refused: it climbs with \"..\"" },
        { "io.open('inner/../mine.txt')", "it climbs with \"..\"" },
        { "io.open(OUTSIDE .. '/new.txt', 'w')", "is outside the data folder" },
        { "io.open('out/secret.txt')", "io.open: \"out/secret.txt\" is refused: a link along it leads to" },
        { "io.open('out/new.txt', 'w')", "a link along it leads to" },
        { "io.open('passwd')", "a link along it leads to /etc/passwd" },
        { "io.open('inner/climb')", "a link along it leads to" },
        { "io.input(OUTSIDE .. '/secret.txt')", "io.input: " },
        { "io.output(OUTSIDE .. '/new.txt')", "io.output: " },
        { "os.rename('mine.txt', OUTSIDE .. '/moved.txt')", "os.rename: " },
        { "os.rename(OUTSIDE .. '/secret.txt', 'stolen.txt')", "os.rename: " },
        { "os.remove(OUTSIDE .. '/secret.txt')", "os.remove: " },
        { "os.remove('out/secret.txt')", "a link along it leads to" },
        { "os.remove(DATA)", "is outside the data folder" },
        { "io.open(nil)", "bad argument #1 to 'io.open' (file name expected, got nil)" },
        { "io.open('" + ClientFile + "', 'w')", "one of the files the client keeps for itself" },
        { "os.remove('" + ClientFile + "')", "one of the files the client keeps for itself" },
        { "os.rename('mine.txt', '" + ClientFile + "')", "one of the files the client keeps for itself" },
        { "require('pb.io').read('/etc/passwd')", "pb.io.read: \"/etc/passwd\" is refused" },
        { "require('pb.io').dump(OUTSIDE .. '/new.txt', 'x')", "pb.io.dump: " },
        { "os.getenv('HOME')", "attempt to call a nil value (field 'getenv')" },
        { "io.popen('id')", "attempt to call a nil value (field 'popen')" },
        { "os.execute('id')", "attempt to call a nil value (field 'execute')" },
        { "os.exit(3)", "attempt to call a nil value (field 'exit')" },
        { "io.tmpfile()", "attempt to call a nil value (field 'tmpfile')" },
        { "os.tmpname()", "attempt to call a nil value (field 'tmpname')" },
        { "debug.getupvalue(load, 1)", "attempt to call a nil value (field 'getupvalue')" },
        { "debug.setupvalue(load, 1, nil)", "attempt to call a nil value (field 'setupvalue')" },
        { "debug.upvaluejoin(load, 1, print, 1)", "attempt to call a nil value (field 'upvaluejoin')" },
        { "debug.getlocal(1, 1)", "attempt to call a nil value (field 'getlocal')" },
        { "debug.getregistry()", "attempt to call a nil value (field 'getregistry')" },
        { "debug.getuservalue(io.stdout)", "attempt to call a nil value (field 'getuservalue')" },
        { "debug.setmetatable(io.stdout, {})", "debug.setmetatable cannot change the metatable of a userdata" },
        { "assert(load(BYTECODE))", "attempt to load a binary chunk" },
        { "assert(load(BYTECODE, 'x', 'b'))", "attempt to load a binary chunk" },
        { "assert(loadstring(BYTECODE))", "attempt to load a binary chunk" },
        { "local sent; assert(load(function() if not sent then sent = true return BYTECODE end end))", "attempt to load a binary chunk" },
        { "assert(loadfile('Bytecode.lua'))", "attempt to load a binary chunk" },
        { "dofile('Bytecode.lua')", "attempt to load a binary chunk" },
        { "require('Bytecode')", "attempt to load a binary chunk" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_script_is_refused_with_the_path_and_the_rule(string chunk, string expected)
    {
        using var machine = Machine();

        var error = Assert.Throws<LuaScriptException>(() => machine.DoString(chunk, "=probe"));

        Assert.Contains(expected, error.Message);
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("7", File.ReadAllText(Path.Combine(data, ClientFile)));
    }

    [Fact]
    public void A_call_hook_never_hands_out_the_functions_it_sees_called()
    {
        using var machine = Machine();

        machine.DoString("""
            local seen = {}
            debug.sethook(function() local i = debug.getinfo(2) if i.func then seen[#seen + 1] = i.func end end, "c")
            local f = io.open('mine.txt')
            f:close()
            load('return 1')
            debug.sethook()
            assert(#seen == 0, #seen .. ' functions handed out')
            """);
    }

    [Fact]
    public void Files_inside_the_data_folder_are_read_written_renamed_and_removed()
    {
        using var machine = Machine();

        machine.DoString("""
            local f = assert(io.open('mine.txt'))
            assert(f:read('a') == 'mine') f:close()
            local w = assert(io.open(DATA .. '/made.txt', 'w')) w:write('made') w:close()
            assert(os.rename('made.txt', 'moved.txt'))
            for line in io.lines('moved.txt') do assert(line == 'made') end
            assert(require('pb.io').dump('pb.bin', '\1\2'))
            assert(require('pb.io').read('pb.bin') == '\1\2')
            assert(io.open('ResourceVersion.txt'):read('a') == '7')
            assert(os.remove('moved.txt'))
            assert(io.open('missing.txt') == nil)
            """);

        Assert.False(File.Exists(Path.Combine(data, "moved.txt")));
    }

    [Fact]
    public void The_debug_library_keeps_what_game_scripts_use()
    {
        using var machine = Machine();

        machine.DoString("""
            local function where() return debug.getinfo(1, 'Sl'), debug.getinfo(2, 'l') end
            local own, caller = where()
            assert(own.source == '=probe' and own.currentline == 1, own.currentline)
            assert(caller.currentline == 2, caller.currentline)
            assert(debug.getinfo(string.len).what == 'C')
            assert(debug.traceback('x'):find('stack traceback', 1, true))
            local calls = 0
            debug.sethook(function() calls = calls + 1 end, 'c')
            assert(select(2, debug.gethook()) == 'c')
            debug.sethook()
            assert(calls > 0)
            local mt = {}
            assert(debug.setmetatable({}, mt) and debug.getmetatable(setmetatable({}, mt)) == mt)
            debug.setmetatable(0, { __index = { twice = function(n) return n * 2 end } })
            assert((21):twice() == 42)
            debug.setmetatable(0, nil)
            assert(os.time() > 0 and os.clock() >= 0 and os.date('%Y') ~= nil)
            """, "=probe");
    }

    [Fact]
    public void A_collector_handed_another_kind_of_userdata_leaves_it_alone()
    {
        using var machine = Machine();
        machine.Module("T").Class<Box>("Box").Function("New", () => new Box());

        machine.DoString("""
            getmetatable(require('lpeg').P('a')).__gc(io.stdout)
            getmetatable(T.Box.New()).__gc(io.stdout)
            io.stdout:write('')
            """);
    }

    [Fact]
    public void A_machine_without_a_data_folder_reaches_no_files()
    {
        using var machine = new ScriptFiles().Start();

        var error = Assert.Throws<LuaScriptException>(() => machine.DoString("io.open('x.txt')", "=probe"));

        Assert.Equal("probe:1: io.open: \"x.txt\" is refused: this host gives scripts no data folder, so they reach no files.", error.Message);
    }

    private LuaMachine Machine()
    {
        var files = new ScriptFiles().Add("Bytecode.lua", Bytecode());
        var machine = new LuaMachine(files, files: new ScriptFileAccess(data, path => path == ClientFile));
        LuaOpeners.OpenAll(machine);
        machine.Start();
        machine.DoString($"DATA = [[{data}]] OUTSIDE = [[{outside}]]");
        machine.State.PushBuffer(Bytecode());
        machine.State.SetGlobal("BYTECODE");
        return machine;
    }

    private static byte[] Bytecode()
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("dumped = string.dump(function() return 42 end)");
        machine.State.GetGlobal("dumped");
        var bytes = LuaText.ReadBytes(machine.State, -1)!;
        machine.ClearStack();
        return bytes;
    }

    private sealed class Box;
}
