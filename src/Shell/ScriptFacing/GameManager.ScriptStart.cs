using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' start: the version record, the launch screen's hand-over and the game scripts.</summary>
public sealed partial class GameManager
{
    /// <summary>The resources are in place: records the version, then lets the launch screen start the scripts.</summary>
    public void OnResourceInited()
    {
        if (ResourceVersionFile.TryRecord(Util.DataPath, RemoteResourceVersion) is { } failure)
        {
            ShellRun.Of(World).LaunchScreen?.ShowNetErrorDialog(failure.PlayerText);
            return;
        }

        StartScriptsOnLaunchScreen();
    }

    /// <summary>Starts the machine and the game scripts, done by <see cref="ScriptHost.GameScriptStart"/>.</summary>
    public void LuaGameStart() => ScriptStart.Run(LuaManager, SceneObject);

    /// <summary>The scripts have taken over: the launch screen goes.</summary>
    public void OnLuaStart()
    {
        if (ShellRun.Of(World).LaunchScreen is { } screen && IsAlive(screen))
        {
            World.Destroy(screen.SceneObject);
        }
    }

    private void StartScriptsOnLaunchScreen()
    {
        if (ShellRun.Of(World).LaunchScreen is { } screen && IsAlive(screen))
        {
            screen.GameStartReady();
        }
    }
}
