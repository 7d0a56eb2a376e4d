using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>Folders searched by <see cref="SearchLuaPath"/>, each ending with "/".</summary>
    public static List<string> luaPaths => ScriptRun.Shell(nameof(Util)).LuaPaths;

    /// <summary>
    /// The single gate for host-to-script calls: the function <paramref name="func"/> of the script table
    /// named <paramref name="module"/> ("(Clone)" removed). Null when it or the LuaManager does not exist.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params ReadOnlySpan<object?> args) =>
        ScriptGate(module, func)?.Call(args);

    /// <summary>As <see cref="CallMethod"/> without results and without allocating: for per-frame callers.</summary>
    public static void InvokeMethod(string module, string func) => ScriptGate(module, func)?.Invoke();

    public static void InvokeMethod<T1>(string module, string func, T1 arg1) => ScriptGate(module, func)?.Invoke(arg1);

    public static void InvokeMethod<T1, T2>(string module, string func, T1 arg1, T2 arg2) =>
        ScriptGate(module, func)?.Invoke(arg1, arg2);

    public static void InvokeMethod<T1, T2, T3>(string module, string func, T1 arg1, T2 arg2, T3 arg3) =>
        ScriptGate(module, func)?.Invoke(arg1, arg2, arg3);

    /// <summary>The loose script file of a module name ("a.b" or "a.b.lua") in the search folders.</summary>
    public static string LuaPath(string name)
    {
        if (name.ToLowerInvariant().EndsWith(".lua", StringComparison.Ordinal))
        {
            name = name[..name.LastIndexOf('.')];
        }

        name = name.Replace('.', '/');
        if (luaPaths.Count == 0)
        {
            AddLuaPath(DataPath + "lua/");
        }

        return SearchLuaPath(name + ".lua");
    }

    public static void AddLuaPath(string path)
    {
        Engine.Logging.Log.Message("~~~~~~$ " + path);
        if (luaPaths.Contains(path))
        {
            return;
        }

        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    /// <summary>The first search folder holding the file; else the last candidate, or the name itself with no folders.</summary>
    public static string SearchLuaPath(string fileName)
    {
        var candidate = fileName;
        foreach (var folder in luaPaths)
        {
            candidate = folder + fileName;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return candidate;
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    /// <summary>Frees unused memory of the host and collects the machine's garbage.</summary>
    public static void ClearMemory()
    {
        // The engine keeps no asset cache of its own beyond managed objects: unused assets go with a collection.
        GC.Collect();
        ScriptManager()?.LuaGC();
    }

    private static LuaManager? ScriptManager()
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return EngineObject.IsAlive(manager) ? manager : null;
    }

    private static ScriptFunction? ScriptGate(string module, string func) => ScriptManager()?.Gate(module, func);
}
