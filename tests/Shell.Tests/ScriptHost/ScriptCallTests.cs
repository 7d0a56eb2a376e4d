/*
 * Checks how the host calls Lua functions by module and function name through Util.CallMethod,
 * which returns the results or null when nothing is found, and Util.InvokeMethod, which is used
 * without a result. The module is a dotted path walked from the globals, and the function is then
 * read from the table it ends at. Look-ups are remembered between calls, so several tests change
 * the scripts after a first call and expect the new state to count. Others cover script errors, a
 * closed machine, the limit on remembered names and calls from a foreign thread.
 */
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class ScriptCallTests : IDisposable
{
    /// <summary>
    /// The two Network functions differ in their key: an empty module name looks up ".Network", so
    /// the plain global must not answer. T.sub.h is a number, to be found but not called.
    /// </summary>
    private const string Scripts = """
        LoginPanel = { Awake = function(obj) return "awake " .. tostring(obj) end }
        _G[".Network"] = function(name, code) return name .. " " .. code end
        Network = function() return "plain global" end
        T = { sub = { g = function(x) return x + 1, "two" end, h = 5 } }
        Lazy = setmetatable({}, { __index = function() return function() return "via metamethod" end end })
        function Fail() error("the script broke") end
        """;

    private readonly ScriptHostScene host = new();

    public ScriptCallTests() => host.StartedMachine().DoString(Scripts);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// "(Clone)" is cut from the module name. Null stands for nothing found, whether the path ends
    /// early, the member is not a function, or, as with Lazy, the function exists only through
    /// __index.
    /// </summary>
    public static TheoryData<string, string, object?[], object?[]?> Calls => new()
    {
        { "LoginPanel(Clone)", "Awake", ["x"], ["awake x"] },
        { "", "Network", ["OnSocket", 101L], ["OnSocket 101"] },
        { "T.sub", "g", [41L], [42L, "two"] },
        { "T.sub", "h", [], null },
        { "T.missing", "g", [], null },
        { "Lazy", "anything", [], null },
        { "LoginPanel", "Start", [], null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void CallMethod_finds_functions_by_the_dotted_name_rule(string module, string func, object?[] args, object?[]? expected) =>
        Assert.Equal(expected, Util.CallMethod(module, func, args));

    [Fact]
    public void Functions_defined_or_replaced_after_a_first_call_are_found()
    {
        // The miss comes first on purpose: a remembered "not found" would make the next call fail.
        Assert.Null(Util.CallMethod("Later", "Run"));
        host.Manager.lua!.DoString("Later = { Run = function() return 1 end }");
        Assert.Equal([1L], Util.CallMethod("Later", "Run"));
        host.Manager.lua!.DoString("Later.Run = function() return 2 end");
        Assert.Equal([2L], Util.CallMethod("Later", "Run"));
    }

    /// <summary>
    /// The changes break the path at its last table, further up, or at the function itself. In the
    /// second, f is still reachable by ordinary indexing but only through __index, so it no longer
    /// counts.
    /// </summary>
    public static TheoryData<string, string> Replacements => new()
    {
        { "Deep.a.b", "Deep.a.b.f = 5" },
        { "Deep.a.b", "Deep.a.b = setmetatable({}, { __index = { f = function() return 1 end } })" },
        { "Deep.a.b", "Deep.a = 'text'" },
        { "Deep.a", "Deep.a = 'text'" },
        { "Deep", "Deep = 'text'" },
        { "Deep", "Deep.f = nil" },
        { "", "_G['.f'] = {}" },
    };

    // Gates remember which values they found to be tables and functions; a name whose path is replaced
    // by something else after a first call must find nothing, in every look-up depth.
    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_path_replaced_by_non_tables_or_non_functions_finds_nothing(string module, string change)
    {
        host.Manager.lua!.DoString("""
            f = function() return 1 end
            _G[".f"] = f
            Deep = { f = f, a = { f = f, b = { f = f } } }
            """);
        // This first pair of calls fills the remembered look-up; without it the change below would
        // only test a fresh search.
        Assert.Equal([1L], Util.CallMethod(module, "f"));
        Util.InvokeMethod(module, "f");

        host.Manager.lua!.DoString(change);

        Assert.Null(Util.CallMethod(module, "f"));
        // There is no result to compare: the call has to find nothing and return without an
        // exception.
        Util.InvokeMethod(module, "f");
    }

    /// <summary>
    /// The number tells which function answered. Bare has a metatable without __index, Shadowed
    /// holds inner itself so its failing __index is not reached, and Ghost comes from the metatable
    /// of the globals but has no inner.
    /// </summary>
    public static TheoryData<string, object?[]?> PathsThroughMetatables => new()
    {
        { "Proxy.inner", [1L] },
        { "Computed.inner", [2L] },
        { "Shadowed.inner", [3L] },
        { "Bare.inner", null },
        { "Ghost", [4L] },
        { "Ghost.inner", null },
    };

    // The path honours __index (tables and functions, the globals' own too); the function itself is read raw.
    [Theory]
    [MemberData(nameof(PathsThroughMetatables))]
    public void A_path_through_metatables_finds_what_ordinary_indexing_finds(string module, object?[]? expected)
    {
        host.Manager.lua!.DoString("""
            Proxy = setmetatable({}, { __index = { inner = { f = function() return 1 end } } })
            Computed = setmetatable({}, { __index = function() return { f = function() return 2 end } end })
            Shadowed = setmetatable({ inner = { f = function() return 3 end } }, { __index = function() error("not reached") end })
            Bare = setmetatable({}, {})
            setmetatable(_G, { __index = function(_, name) if name == "Ghost" then return { f = function() return 4 end } end end })
            """);

        Assert.Equal(expected, Util.CallMethod(module, "f"));
        Util.InvokeMethod(module, "f");
    }

    [Fact]
    public void An_error_of_an_index_metamethod_on_the_path_reaches_the_host_and_later_calls_still_work()
    {
        host.Manager.lua!.DoString("Strict = setmetatable({}, { __index = function(_, name) error('no member ' .. name) end })");

        var error = Assert.Throws<LuaScriptException>(() => Util.CallMethod("Strict.inner", "f", 1L));
        Assert.EndsWith("no member inner", error.Message);
        Assert.Contains("stack traceback:", error.ScriptTraceback);
        Assert.Throws<LuaScriptException>(() => Util.InvokeMethod("Strict.inner", "f", 1L));
        Assert.Equal([42L, "two"], Util.CallMethod("T.sub", "g", 41L));
        // An empty Lua stack shows that the failed calls cleaned up after themselves; leftovers
        // would pile up with every error.
        Assert.Equal(0, host.Manager.lua!.State.GetTop());
    }

    [Fact]
    public void A_script_error_reaches_the_host_with_message_and_traceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => host.Manager.CallFunction("Fail"));
        Assert.EndsWith("the script broke", error.Message);
        Assert.Contains("stack traceback:", error.ScriptTraceback);
        Assert.Contains("Fail", error.ScriptTraceback);
    }

    [Fact]
    public void After_Close_calls_find_nothing_and_the_machine_is_gone()
    {
        var machine = host.Manager.lua!;
        host.Manager.Close();
        Assert.True(machine.IsDisposed);
        Assert.Null(host.Manager.lua);
        // A call after closing counts as nothing found and returns null, so late callers need no
        // check of their own.
        Assert.Null(Util.CallMethod("T.sub", "g", 1L));
        // Closing twice must be harmless.
        host.Manager.Close();
    }

    [Fact]
    public void A_churn_of_unique_names_keeps_the_gate_bounded_and_every_name_still_answers()
    {
        host.Manager.lua!.DoString("Rows = setmetatable({}, { __index = function(_, name) return { Where = function() return name end } end })");
        // Rows itself matches '^Row', but it exists as a real global, so reading it here does not
        // enter this __index again.
        host.Manager.lua!.DoString("setmetatable(_G, { __index = function(_, name) if name:find('^Row') then return Rows[name] end end })");
        // Three times the capacity forces names out of the gate repeatedly, and the "(Clone)"
        // calls add a second spelling for each row.
        var kept = ScriptCallGate.Capacity * 3;

        for (var i = 0; i < kept; i++)
        {
            Assert.Equal(["Row" + i], Util.CallMethod("Row" + i, "Where"));
            Util.InvokeMethod("Row" + i + "(Clone)", "Where");
            Assert.True(host.Manager.GateCount <= ScriptCallGate.Capacity, $"{host.Manager.GateCount} names kept after {i + 1} rows");
        }

        // Row0 was used first and many names have passed since, so it must still be found even if
        // it was dropped in between.
        Assert.Equal(["Row0"], Util.CallMethod("Row0", "Where"));
        Assert.Equal(["Row0"], Util.CallMethod("Row0(Clone)", "Where"));
    }

    [Fact]
    public void A_script_call_from_another_thread_fails_loudly_and_reaches_no_script()
    {
        Exception? failure = null;
        // The exception is recorded inside the thread, because one that escaped it would end the
        // test process. Join makes sure failure is set before it is read.
        var worker = new Thread(() => failure = Record.Exception(() => Util.CallMethod("T.sub", "g", 1L)));
        worker.Start();
        worker.Join();

        Assert.IsType<Fernwhistle.Engine.Running.OffMainThreadException>(failure);
        // The same call from the test's own thread still works, so the refused one did not disturb
        // the machine.
        Assert.Equal([2L, "two"], Util.CallMethod("T.sub", "g", 1L));
    }
}
