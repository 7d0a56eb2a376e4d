using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.GameManager: its start, update and hand-over members; login, payment, sharing and ads members join with those services.</summary>
internal static class GameManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<GameManager>("GameManager")
            .Variable("Instance", () => GameManager.Instance)
            .Property("WebUrl", g => g.WebUrl, (g, v) => g.WebUrl = v ?? string.Empty)
            .Property("ResourceUrl", g => g.ResourceUrl, (g, v) => g.ResourceUrl = v ?? string.Empty)
            .Property("RemoteResourceVersion", g => g.RemoteResourceVersion, (g, v) => g.RemoteResourceVersion = v)
            .Function("Init", (GameManager g) => g.Init())
            .Function("InitGui", (GameManager g) => g.InitGui())
            .Function("CheckExtractResource", (GameManager g) => g.CheckExtractResource())
            .Function("CheckResourceVersion", (GameManager g) => g.CheckResourceVersion())
            .Function("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("LuaGameStart", (GameManager g) => g.LuaGameStart())
            .Function("OnLuaStart", (GameManager g) => g.OnLuaStart())
            .BindDevice()
            .ToText(g => "GameManager");
    }
}
