using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.ThreadManager. Its script-visible members come with its own behaviour; until then scripts only pass it around.</summary>
internal static class ThreadManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<ThreadManager>("ThreadManager")
            .ToText(m => "ThreadManager");
    }
}
