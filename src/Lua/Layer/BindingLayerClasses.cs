/*
 * Registers script-facing classes on two targets: a log and a profiler on the given global
 * builder, and function replacement in a module of its own. A replacement overwrites one field of
 * a table reachable from the globals and keeps the host's function as a registry handle. These
 * handles sit in a dictionary made by BindModule and captured by its closures, so replacing,
 * restoring, querying and calling the original work on the same state. An InjectedFunction holds
 * just the path and the member name, and the handle is looked up when Original is called.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Layer;

/// <summary>
/// The binding layer's own script classes: in the global table its log (ScriptLog) and profiler
/// (ScriptProfiler); in the module "Binding" the code injection support, with which a script replaces
/// a function of a bound table by a Lua function (a fix that ships as a script) and can restore it:
/// Injection.Replace(path, member, f) returns an InjectedFunction whose Original calls the host's own.
/// </summary>
public static class BindingLayerClasses
{
    public const string ModuleName = "Binding";

    public static void BindGlobal(LuaModuleBuilder global)
    {
        var log = global.Machine.Log;
        global.Class<ScriptLogTable>("ScriptLog")
            .Function("Log", (string text) => log.Message(text))
            .Function("LogWarning", (string text) => log.Message("Warning: " + text))
            .Function("LogError", (string text) => log.Error(text));

        // One profiler is made per binding and captured by the lambdas, so scripts that use this
        // table share one stack of open samples and one set of totals.
        var profiler = new ScriptProfiler();
        global.Class<ScriptProfiler>(nameof(ScriptProfiler))
            .Function("BeginSample", (string name) => profiler.BeginSample(name))
            .Function("EndSample", () => profiler.EndSample())
            .Function("Calls", (string name) => profiler.Calls(name))
            .Function("Milliseconds", (string name) => profiler.Milliseconds(name))
            .Function("Report", () => profiler.Report())
            .Function("Clear", () => profiler.Clear());
    }

    public static void BindModule(LuaMachine machine)
    {
        var module = machine.Module(ModuleName);
        // An entry exists exactly while a member is replaced: IsInjected tests for the key,
        // Original needs it, and Restore removes it.
        var originals = new Dictionary<(string Path, string Member), LuaFunctionHandle>();
        module.Class<InjectionTable>("Injection")
            .Function("Replace", call => Replace(call, originals))
            .Function("Restore", (string path, string member) => Restore(machine, originals, path, member))
            .Function("IsInjected", (string path, string member) => originals.ContainsKey((path, member)));
        module.Class<InjectedFunction>(nameof(InjectedFunction))
            .Property("Path", f => f.Path)
            .Property("Member", f => f.Member)
            .Function("Original", call => CallOriginal(call, originals))
            .ToText(f => f.ToString());
    }

    private static int Replace(LuaCall call, Dictionary<(string Path, string Member), LuaFunctionHandle> originals)
    {
        var path = call.Get<string>(1);
        var member = call.Get<string>(2);
        var lua = call.State;
        if (lua.Type(3) != LuaType.Function)
        {
            throw new LuaArgumentException(3, $"function expected, got {lua.TypeName(lua.Type(3))}");
        }

        // The path may end in nil or another plain value, so the type on top of the stack is
        // checked before it is used as a table.
        PushTable(lua, path);
        if (lua.Type(-1) != LuaType.Table)
        {
            throw new LuaArgumentException(1, $"no bound table at '{path}'");
        }

        var table = lua.GetTop();
        LuaText.Push(lua, member);
        // The raw read skips metamethods: an inherited function does not count, the member must be
        // in the table itself.
        if (lua.RawGet(table) != LuaType.Function)
        {
            throw new LuaArgumentException(2, $"'{path}' has no function '{member}' to replace");
        }

        // Only the first replacement stores the old value. On a second one the field already holds
        // a script's function, and storing that would lose the host's own.
        if (!originals.ContainsKey((path, member)))
        {
            // Ref pops the function it stores, as the Pop does in the other branch, so both ways
            // leave the table on top.
            originals[(path, member)] = new LuaFunctionHandle(call.Machine, lua.Ref(LuaRegistry.Index), path + "." + member);
        }
        else
        {
            lua.Pop(1);
        }

        LuaText.Push(lua, member);
        lua.PushCopy(3);
        lua.RawSet(table);
        call.Push(new InjectedFunction(path, member));
        return 1;
    }

    /// <summary>
    /// Puts the host's function back; false means the pair was not replaced. The value is pushed
    /// and written to its table before the handle is released.
    /// </summary>
    private static bool Restore(LuaMachine machine, Dictionary<(string Path, string Member), LuaFunctionHandle> originals, string path, string member)
    {
        if (!originals.Remove((path, member), out var original))
        {
            return false;
        }

        var lua = machine.State;
        var top = lua.GetTop();
        PushTable(lua, path);
        LuaText.Push(lua, member);
        original.PushValue(lua);
        lua.RawSet(-3);
        lua.SetTop(top);
        original.Release();
        return true;
    }

    /// <summary>injected:Original(...): the replaced host function called with the arguments after the handle.</summary>
    private static int CallOriginal(LuaCall call, Dictionary<(string Path, string Member), LuaFunctionHandle> originals)
    {
        var injected = call.Get<InjectedFunction>(1);
        if (!originals.TryGetValue((injected.Path, injected.Member), out var original))
        {
            throw new LuaArgumentException(1, $"'{injected.Path}.{injected.Member}' was restored");
        }

        var lua = call.State;
        // The handle in slot 1 is not passed on. For injected:Original(a, b) the stack goes from
        // handle, a, b, f to handle, f, a, b, and the call takes 2 arguments.
        var arguments = call.ArgumentCount - 1;
        original.PushValue(lua);
        lua.Insert(2);
        // Protected, so an error of the original travels back as the host's failure and never jumps over host frames.
        if (lua.PCall(arguments, -1, 0) != LuaStatus.OK)
        {
            throw new LuaException(LuaText.Read(lua, -1) ?? "the original function failed");
        }

        // The call asked for as many results as the function gives, and they replaced function and
        // arguments, so everything above slot 1 is a result.
        return lua.GetTop() - 1;
    }

    /// <summary>
    /// Adds exactly one value to the stack: each step swaps the current table for its field. An
    /// empty path gives the globals table; for "A.B.C" with A.B nil, the walk stops and leaves that
    /// nil for the caller to check.
    /// </summary>
    private static void PushTable(LuaState lua, string path)
    {
        lua.PushGlobalTable();
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            if (lua.Type(-1) != LuaType.Table)
            {
                return;
            }

            LuaText.Push(lua, part);
            lua.RawGet(-2);
            lua.Remove(-2);
        }
    }

    private sealed class ScriptLogTable;

    private sealed class InjectionTable;
}
