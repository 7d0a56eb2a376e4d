using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Quenlit.ThreadManager. The worker delivers its results on the main thread, where a script's receiver may be called.
/// </summary>
internal static class ThreadManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<ThreadManager>("ThreadManager")
            .Function("AddEvent", (ThreadManager m, ThreadEvent ev, LuaFunctionHandle func) =>
                m.AddEvent(ev, data => func.Call(data)))
            .Function("HasIdleDownloadTask", (ThreadManager m) => m.HasIdleDownloadTask())
            .ToText(m => "ThreadManager");
    }
}
