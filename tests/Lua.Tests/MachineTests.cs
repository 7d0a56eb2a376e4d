/*
 * Exercises the machine from the host's side: text conversion, thread checks, error reporting,
 * function look-up, handle lifetime, script loading and the reduced standard library. Each test
 * builds its own machine over an in-memory ScriptFiles and disposes it at the end. Checks are made
 * either in C# on returned values and exceptions, or by Lua asserts inside a chunk, where a failed
 * assert leaves DoString as an exception and fails the test.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class MachineTests
{
    [Fact]
    public void Chinese_text_crosses_both_ways_unchanged()
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("function echo(s) return s .. '，加载游戏资源', #s end");
        var results = machine.CallFunction("echo", "更新资源")!;
        Assert.Equal("更新资源，加载游戏资源", results[0]);
        // Lua's # counts bytes: the argument has four characters of three UTF-8 bytes each, which
        // makes 12.
        Assert.Equal(12L, results[1]);
    }

    [Fact]
    public void Every_use_of_the_machine_and_its_handles_goes_through_the_hosts_thread_check()
    {
        var owner = Environment.CurrentManagedThreadId;
        using var machine = new LuaMachine(new ScriptFiles())
        {
            ThreadCheck = what =>
            {
                if (Environment.CurrentManagedThreadId != owner)
                {
                    throw new InvalidOperationException(what + " off its thread");
                }
            },
        };
        machine.Start();
        machine.DoString("function add(a, b) return a + b end");
        using var add = machine.GetFunction("add")!;
        // Release is among the refused uses, and the handle is called again at the end, so a
        // refusal has to come before anything is freed.
        Action[] uses = [() => machine.DoString("x = 1"), () => machine.CallFunction("add", 1, 2), () => add.Call(1, 2), add.Release];

        Exception?[] failures = [];
        // Record.Exception turns each failure into a value; an exception escaping the thread would
        // end the whole test process. Join then guarantees that the array is filled before it is
        // read.
        var worker = new Thread(() => failures = [.. uses.Select(Record.Exception)]);
        worker.Start();
        worker.Join();

        Assert.All(failures, failure => Assert.EndsWith("off its thread", Assert.IsType<InvalidOperationException>(failure).Message));
        Assert.Equal(3L, add.Call(1, 2)[0]);
    }

    [Fact]
    public void Script_error_reaches_the_host_with_message_and_traceback()
    {
        var files = new ScriptFiles().Add("Logic/Boom.lua", "function Explode()\n  local t = nil\n  return t.x\nend");
        using var machine = files.Start();
        machine.DoFile("Logic/Boom.lua");
        var error = Assert.Throws<LuaScriptException>(() => machine.CallFunction("Explode"));
        Assert.StartsWith("Logic/Boom.lua:3:", error.Message);
        Assert.Contains("attempt to index", error.Message);
        Assert.StartsWith("stack traceback:", error.ScriptTraceback);
        Assert.Contains("Logic/Boom.lua:3: in function 'Explode'", error.ScriptTraceback);
    }

    /// <summary>
    /// The three files stand for the three stages that can fail: reading, compiling and running.
    /// The last also shows that an error text outside ASCII arrives intact.
    /// </summary>
    [Theory]
    [InlineData("Missing.lua", "cannot open Missing.lua")]
    [InlineData("Broken.lua", "Broken.lua:1:")]
    [InlineData("Fails.lua", "Fails.lua:1: 失败")]
    public void DoFile_fails_with_the_machines_message(string file, string expected)
    {
        var files = new ScriptFiles().Add("Broken.lua", "local = 1").Add("Fails.lua", "error('失败')");
        using var machine = files.Start();
        var error = Assert.Throws<LuaScriptException>(() => machine.DoFile(file));
        Assert.StartsWith(expected, error.Message);
    }

    /// <summary>
    /// A null means that no function is found. A name is followed through its tables field by
    /// field, but a leading dot makes the whole name a global key. T.inherited exists just through
    /// __index, so its null shows that metatables are not consulted.
    /// </summary>
    public static TheoryData<string, string?> LookUps => new()
    {
        { "g", "global g" },
        { "T.g", "T.g" },
        { "T.sub.g", "T.sub.g" },
        { ".Network", "global .Network" },
        { "T.missing", null },
        { "T.notFunction", null },
        { "Nope.g", null },
        { "T.inherited", null },
        { "T.sub.deeper.g", null },
    };

    [Theory]
    [MemberData(nameof(LookUps))]
    public void Dotted_look_up(string name, string? expected)
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("""
            function g() return 'global g' end
            _G['.Network'] = function() return 'global .Network' end
            T = { g = function() return 'T.g' end, notFunction = 5,
                  sub = { g = function() return 'T.sub.g' end } }
            setmetatable(T, { __index = { inherited = function() return 'no' end } })
            """);
        var results = machine.CallFunction(name);
        // A failed look-up makes CallFunction return null instead of throwing, which the
        // conditional index carries into the comparison.
        Assert.Equal(expected, results?[0]);
    }

    [Fact]
    public void Released_handle_fails_clearly()
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("T = { sub = { g = function(x) return x + 1 end } }");
        var handle = machine.GetFunction("T.sub.g")!;
        Assert.Equal(42L, handle.Evaluate<long, long>(41));
        handle.Release();
        var error = Assert.Throws<LuaException>(() => handle.Call(1));
        Assert.Contains("'T.sub.g' was released", error.Message);
    }

    [Fact]
    public void Require_reads_through_the_loader_and_C_searchers_are_gone()
    {
        var files = new ScriptFiles().Add("Logic/Util.lua", "return { name = ... }");
        using var machine = files.Start();
        // The module name's dots become slashes and .lua is added before the loader is asked; the
        // name itself reaches the script as its vararg. The second require must return the same
        // table, so it is served from the cache. The trailing 1, true make find treat the text as
        // plain, since dots are wildcards in Lua patterns.
        machine.DoString("""
            local util = require('Logic.Util')
            assert(util.name == 'Logic.Util')
            assert(require('Logic.Util') == util)
            assert(#package.searchers == 2)
            local ok, err = pcall(require, 'Missing.Mod')
            assert(not ok and err:find("no file 'Missing/Mod.lua' in the script loader", 1, true), err)
            """);
        Assert.Contains("Logic/Util.lua", files.Requests);
    }

    [Theory]
    [InlineData("package.loadlib")]
    [InlineData("io.popen")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("package.cpath ~= ''")]
    public void Sandbox_removes_native_and_process_access(string expression)
    {
        using var machine = new ScriptFiles().Start();
        // The expression must be nil or false to pass, which is why the cpath case is written as a
        // comparison that holds when the path is not empty.
        machine.DoString($"assert(not ({expression}), 'still reachable')");
    }

    [Fact]
    public void Loadstring_and_load_refuse_bytecode_and_dofile_uses_the_loader()
    {
        var files = new ScriptFiles().Add("Data/Numbers.lua", "return 1, 2, 3");
        using var machine = files.Start();
        // Besides refusing compiled chunks with a nil and a message, the machine offers older
        // functions such as table.getn, table.maxn, math.pow and a global unpack. maxn gives 7
        // because it looks for the largest numeric key, not the length.
        machine.DoString("""
            assert(select('#', dofile('Data/Numbers.lua')) == 3)
            local f, err = loadstring(string.dump(function() end))
            assert(f == nil and err:find('binary', 1, true), err)
            assert(table.getn({1, 2, 3}) == 3 and table.maxn({[7] = 1, 2}) == 7)
            assert(math.pow(2, 10) == 1024 and math.mod(7, 3) == 1 and unpack({5}) == 5)
            """);
    }

    [Theory]
    [InlineData("dofile('Tool.lua')")]
    [InlineData("assert(loadfile('Tool.lua'))()")]
    [InlineData("require('Tool')")]
    public void A_first_line_starting_with_a_hash_is_skipped_and_line_numbers_stay(string load)
    {
        var files = new ScriptFiles().Add("Tool.lua", "#!/usr/bin/env lua\n\nfunction Where() error('here') end");
        using var machine = files.Start();

        machine.DoString(load);

        var error = Assert.Throws<LuaScriptException>(() => machine.CallFunction("Where"));
        Assert.StartsWith("Tool.lua:3: here", error.Message);
    }

    [Fact]
    public void A_hash_line_in_a_text_chunk_is_still_a_syntax_error()
    {
        using var machine = new ScriptFiles().Start();
        machine.DoString("function Compiles(text) return load(text) ~= nil end");

        Assert.Throws<LuaScriptException>(() => machine.DoString("# not a comment"));
        // load reports a syntax error by returning nil instead of raising it, so the comparison
        // with nil gives false.
        Assert.Equal([false], machine.CallFunction("Compiles", "#x"));
    }
}
