using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    /// <summary>The server list is read and <paramref name="manager"/> holds its addresses: the game's initialisation takes over.</summary>
    internal void HandOverToGameManager(GameManager manager) => InitGameManager(manager);

    private static void StartLuaGame()
    {
        if (GameManager.Instance is { } manager)
        {
            LuaGameStart(manager);
        }
    }

    // GameManager.Init and GameManager.LuaGameStart come with the resource update and the script host;
    // these calls compile to nothing until their implementations join this class.
    static partial void InitGameManager(GameManager manager);

    static partial void LuaGameStart(GameManager manager);
}
