using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Quenlit.GameStartUI: the launch screen while it is live, for the scripts' part of the login: its
/// status line, its entry, and the display and copy of an external-platform account identifier.
/// </summary>
internal static class GameStartUIBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<GameStartUI>("GameStartUI")
            .Variable("Instance", () => GameStartUI.Instance)
            .Function("SetInfo", (GameStartUI s, string info) => s.SetInfo(info))
            .Function("ShowLoginEntry", (GameStartUI s) => s.ShowLoginEntry())
            .Function("Show3rdAccount", (GameStartUI s, string account) => s.Show3rdAccount(account))
            .Function("Copy3rdAccount", (GameStartUI s) => s.Copy3rdAccount())
            .ToText(s => "GameStartUI");
    }
}
