/*
 * Checks that engine events reach the functions of the scripts' GameManager table. A test writes
 * startable scripts with extra functions, starts them with LuaGameStart, raises pauses, frames or
 * destruction on the world, and reads the outcome from the scripts or the log. Writing must come
 * before starting, as the start is what loads them.
 */
namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>The host's calls into the game scripts' entry points, each made where it belongs.</summary>
public sealed class EntryPointTests : IDisposable
{
    private readonly ScriptHostScene host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Pausing_and_resuming_the_app_reaches_GameManager_OnApplicationPause_in_order()
    {
        host.WriteStartableScripts(more: """
            GameManager.pauses = {}
            function GameManager.OnApplicationPause(paused) GameManager.pauses[#GameManager.pauses + 1] = tostring(paused) end
            function GameManager.Pauses() return table.concat(GameManager.pauses, ",") end
            """);

        host.Game.LuaGameStart();
        host.Scene.World.SetApplicationPaused(true);
        host.Scene.World.SetApplicationPaused(false);

        Assert.Equal(["true,false"], host.Manager.CallFunction("GameManager.Pauses"));
    }

    /// <summary>
    /// Has no assertion: it passes when neither call throws while no script is running.
    /// </summary>
    [Fact]
    public void Pausing_before_the_scripts_run_finds_nothing_and_fails_nothing()
    {
        host.Scene.World.SetApplicationPaused(true);
        host.Scene.World.SetApplicationPaused(false);
    }

    [Fact]
    public void The_game_manager_table_gets_the_host_objects_frames_and_its_tear_down()
    {
        host.WriteStartableScripts(more: """
            GameManager.frames = 0
            function GameManager.Update() GameManager.frames = GameManager.frames + 1 end
            function GameManager.OnDestroy() Quenlit.Util.Log("GameManager.OnDestroy reached") end
            function GameManager.Frames() return GameManager.frames end
            """);
        using var log = new LogCapture();

        host.Game.LuaGameStart();
        host.Scene.Host.Step(3);
        // Three frames give three updates; the script's integer comes back as a long, hence 3L.
        Assert.Equal([3L], host.Manager.CallFunction("GameManager.Frames"));

        host.Scene.World.Destroy(host.Scene.ManagerHost);
        // The log is read because it outlives the tear-down, after which the scripts can no longer
        // be asked.
        Assert.Contains(log.Entries, e => e.Text == "GameManager.OnDestroy reached");
    }
}
