/*
 * Exposes LuaManager to scripts; its members forward directly, except CallFunction, which works on
 * the raw call because its argument and result counts vary.
 */
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.LuaManager.</summary>
internal static class LuaManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<LuaManager>("LuaManager")
            .Property("lua", m => m.lua, (m, v) => m.lua = v)
            .Function("InitStart", (LuaManager m) => m.InitStart())
            .Function("DoFile", (LuaManager m, string filename) => m.DoFile(filename))
            .Function("CallFunction", CallFunction)
            .Function("LuaGC", (LuaManager m) => m.LuaGC())
            .Function("Close", (LuaManager m) => m.Close())
            .ToText(m => "LuaManager");
    }

    /// <summary>manager:CallFunction(name, ...): the arguments after the name go to the function; its results come back.</summary>
    private static int CallFunction(LuaCall call)
    {
        var manager = call.Get<LuaManager>(1) ?? throw new LuaArgumentException(1, "LuaManager expected, got a destroyed object");
        var name = call.Get<string>(2);
        // Slots 1 and 2 hold the manager and the name, so manager:CallFunction("f", 10, 20) has
        // four slots and gives two arguments. Max prevents a negative array length.
        var args = new object?[Math.Max(0, call.ArgumentCount - 2)];
        for (var i = 0; i < args.Length; i++)
        {
            // Slots count from 1, so args[0] comes from slot 3.
            args[i] = call.GetObject(i + 3);
        }

        // A null result is treated as no results.
        var results = manager.CallFunction(name, args) ?? [];
        foreach (var result in results)
        {
            call.Push(result);
        }

        // Must equal the number of values pushed above.
        return results.Length;
    }
}
