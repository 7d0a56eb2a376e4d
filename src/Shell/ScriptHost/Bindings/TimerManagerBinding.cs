using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.TimerManager. Its script-visible members come with its own behaviour; until then scripts only pass it around.</summary>
internal static class TimerManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<TimerManager>("TimerManager")
            .ToText(m => "TimerManager");
    }
}
