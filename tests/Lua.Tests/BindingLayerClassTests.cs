/*
 * Runs scripts against the Binding.Injection and ScriptProfiler tables that BindingLayerClasses
 * adds to a machine. The constructor starts the machine, binds Host.Counter with a single
 * function, Twice, and then adds those tables, so the scripts have a bound function to replace.
 * Scripts leave their outcome in globals or a Results function, which the host calls to compare
 * the values.
 */
using Fernwhistle.Lua.Layer;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class BindingLayerClassTests : IDisposable
{
    private readonly LuaMachine machine;

    public BindingLayerClassTests()
    {
        machine = new ScriptFiles().Start();
        var host = machine.Module("Host");
        host.Class<Counter>("Counter").Function("Twice", (int x) => x * 2);
        BindingLayerClasses.BindGlobal(machine.Module(string.Empty));
        BindingLayerClasses.BindModule(machine);
    }

    public void Dispose() => machine.Dispose();

    [Fact]
    public void A_script_replaces_a_bound_function_calls_the_original_through_it_and_restores_it()
    {
        // The local is declared on a line of its own so that the function captures it; within its
        // own initialiser the name would mean a global. Twice(20) then gives Original(20) + 1 =
        // 41, and 40 again after Restore.
        machine.DoString("""
            local injected
            injected = Binding.Injection.Replace("Host.Counter", "Twice", function(x) return injected:Original(x) + 1 end)
            replaced = Host.Counter.Twice(20)
            was = Binding.Injection.IsInjected("Host.Counter", "Twice")
            restored = Binding.Injection.Restore("Host.Counter", "Twice")
            function Results() return replaced, was, restored, Host.Counter.Twice(20), Binding.Injection.IsInjected("Host.Counter", "Twice") end
            """);

        Assert.Equal([41L, true, true, 40L, false], machine.CallFunction("Results"));
    }

    /// <summary>
    /// The cases are a missing function in a bound table, a missing table, and a replacement that
    /// is not a function.
    /// </summary>
    [Theory]
    [InlineData("Binding.Injection.Replace('Host.Counter', 'Thrice', print)", "'Host.Counter' has no function 'Thrice' to replace")]
    [InlineData("Binding.Injection.Replace('Host.Nothing', 'Twice', print)", "no bound table at 'Host.Nothing'")]
    [InlineData("Binding.Injection.Replace('Host.Counter', 'Twice', 5)", "function expected, got number")]
    public void Replacing_what_is_not_there_fails_naming_it(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString(chunk));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_profiler_counts_nested_samples_by_name()
    {
        // EndSample takes no name and closes the innermost open sample. Three passes give 3 calls
        // for each name, and the extra EndSample in Results finds nothing open and returns false.
        machine.DoString("""
            for i = 1, 3 do
                ScriptProfiler.BeginSample("outer")
                ScriptProfiler.BeginSample("inner")
                ScriptProfiler.EndSample()
                ScriptProfiler.EndSample()
            end
            function Results() return ScriptProfiler.Calls("outer"), ScriptProfiler.Calls("inner"), ScriptProfiler.EndSample(), ScriptProfiler.Report():find("outer: 3 calls") ~= nil end
            """);

        Assert.Equal([3L, 3L, false, true], machine.CallFunction("Results"));
    }

    /// <summary>
    /// Only a type to bind under; Twice comes from the lambda and needs no instance.
    /// </summary>
    private sealed class Counter;
}
