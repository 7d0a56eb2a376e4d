using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    /// <summary>The server list is read and <paramref name="manager"/> holds its addresses: the game's initialisation takes over.</summary>
    internal void HandOverToGameManager(GameManager manager) => InitGameManager(manager);

    private void StartLuaGame()
    {
        if (ShellRun.Of(World).GameManager is { } manager)
        {
            LuaGameStart(manager);
        }
    }

    private static void InitGameManager(GameManager manager) => manager.Init();

    private static void LuaGameStart(GameManager manager) => manager.LuaGameStart();
}
