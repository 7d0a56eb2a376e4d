using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.MusicManager. Its script-visible members come with its own behaviour; until then scripts only pass it around.</summary>
internal static class MusicManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<MusicManager>("MusicManager")
            .ToText(m => "MusicManager");
    }
}
