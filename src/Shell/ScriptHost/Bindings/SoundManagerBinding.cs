using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.SoundManager. Its script-visible members come with its own behaviour; until then scripts only pass it around.</summary>
internal static class SoundManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<SoundManager>("SoundManager")
            .ToText(m => "SoundManager");
    }
}
