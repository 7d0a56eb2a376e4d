using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.GameManager: the members that exist so far; later concerns add theirs here.</summary>
internal static class GameManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<GameManager>("GameManager")
            .Variable("Instance", () => GameManager.Instance)
            .Property("WebUrl", g => g.WebUrl, (g, v) => g.WebUrl = v ?? string.Empty)
            .Property("ResourceUrl", g => g.ResourceUrl, (g, v) => g.ResourceUrl = v ?? string.Empty)
            .Property("RemoteResourceVersion", g => g.RemoteResourceVersion, (g, v) => g.RemoteResourceVersion = v)
            .Function("InitGui", (GameManager g) => g.InitGui())
            .Function("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("LuaGameStart", (GameManager g) => g.LuaGameStart())
            .Function("OnLuaStart", (GameManager g) => g.OnLuaStart())
            .ToText(g => "GameManager");
    }
}
