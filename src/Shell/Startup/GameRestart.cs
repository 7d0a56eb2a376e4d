using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Startup;

/// <summary>
/// Starts the game over in place after its scripts changed, as a developer wants it: the manager host
/// and the Lua machine go, the game scene loads anew, and the logo, the download question and the tap
/// on the login entry are passed over, so the same account comes back on the new scripts.
/// </summary>
public static class GameRestart
{
    /// <summary>Main thread only: tears down the scripts and the scene at once.</summary>
    public static void InPlace(World world)
    {
        var shell = ShellRun.Of(world);
        shell.RestartsInPlace = true;
        if (shell.GameManager is { } manager && Engine.Objects.EngineObject.IsAlive(manager))
        {
            world.Destroy(manager.SceneObject);
        }

        world.Scenes.LoadScene(GameStartUI.GameSceneName);
    }
}
