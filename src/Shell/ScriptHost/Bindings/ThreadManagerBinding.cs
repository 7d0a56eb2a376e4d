using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Quenlit.ThreadManager. The worker reports on its own and the transfers' threads, and the machine is
/// touched on the main thread only, so a script's receiver is called from the next frame's dispatch.
/// </summary>
internal static class ThreadManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<ThreadManager>("ThreadManager")
            .Function("AddEvent", (ThreadManager m, ThreadEvent ev, LuaFunctionHandle func) =>
                m.AddEvent(ev, data => m.World.Dispatcher.Post(() => func.Call(data))))
            .Function("HasIdleDownloadTask", (ThreadManager m) => m.HasIdleDownloadTask())
            .ToText(m => "ThreadManager");
    }
}
