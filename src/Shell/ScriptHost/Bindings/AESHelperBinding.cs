using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>AESHelper (global table).</summary>
internal static class AESHelperBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<StaticClass>("AESHelper")
            .Function("EncryptLuaProto", (string text) => AESHelper.EncryptLuaProto(ScriptRun.PayloadKey(nameof(AESHelper)), text))
            .Function("DecryptLuaProto", (string text) => AESHelper.DecryptLuaProto(ScriptRun.PayloadKey(nameof(AESHelper)), text));
    }

    /// <summary>Stands for the static class in the registry: static classes cannot be type arguments.</summary>
    private sealed class StaticClass;
}
