/*
 * Starts the game with scripts that close the machine or destroy its host in the middle of a call,
 * then checks what the script, the host and later calls see. Each test keeps the machine in a
 * local first, because the manager's own reference is null once the close is done. The frame tests
 * step the host past the close to show that frames go on without a machine.
 */
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>
/// A script that closes the machine it runs on, directly or by destroying the manager host: the
/// machine closes once the script's call has returned, the rest of the script still runs, and the
/// calls after it find nothing.
/// </summary>
public sealed class ScriptClosesMachineTests : IDisposable
{
    private const string Scripts = """
        function CloseThenGoOn(manager)
            manager:Close()
            local found = Quenlit.Util.CallMethod("GameManager", "Report")
            return "went on", found == nil
        end
        function DestroyHostThenGoOn()
            Engine.Object.Destroy(Engine.SceneObject.Find("GameManager"))
            return "went on"
        end
        function DestroyHostNextFrame()
            UpdateBeat:Add(function() Engine.Object.Destroy(Engine.SceneObject.Find("GameManager")) end)
        end
        function CloseFromTask(manager)
            StartTask(function() WaitFrame(1) manager:Close() collectgarbage() end)
        end
        """;

    private readonly ScriptHostScene host = new();

    public ScriptClosesMachineTests()
    {
        // The scripts must lie in the data folder before LuaGameStart loads them; these functions
        // are appended to the GameManager script.
        host.WriteStartableScripts(more: Scripts);

        host.Game.LuaGameStart();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Close_from_a_script_lets_the_script_finish_and_later_calls_find_nothing()
    {
        var manager = host.Manager;
        var machine = manager.lua!;

        var results = manager.CallFunction("CloseThenGoOn", manager);

        // The true means that the CallMethod made after Close, still inside the running script,
        // already found nothing.
        Assert.Equal(["went on", true], results);
        Assert.True(machine.IsDisposed);
        Assert.Null(manager.lua);
        Assert.Null(manager.CallFunction("CloseThenGoOn", manager));
        Assert.Null(Util.CallMethod("GameManager", "Report"));
    }

    [Fact]
    public void Destroying_the_manager_host_from_a_script_closes_the_machine_after_the_call()
    {
        var manager = host.Manager;
        var machine = manager.lua!;

        Assert.Equal(["went on"], manager.CallFunction("DestroyHostThenGoOn"));

        Assert.True(machine.IsDisposed);
        host.Scene.Host.Step(2);
    }

    [Theory]
    [InlineData("DestroyHostNextFrame")]
    [InlineData("CloseFromTask")]
    public void Closing_from_a_frame_event_or_a_task_leaves_the_frames_running(string function)
    {
        var manager = host.Manager;
        var machine = manager.lua!;

        // Both functions get the manager, but DestroyHostNextFrame takes no parameter and Lua
        // drops the extra argument.
        manager.CallFunction(function, manager);
        host.Scene.Host.Step(3);

        Assert.True(machine.IsDisposed);
        Assert.Null(manager.lua);
        host.Scene.Host.Step(2);
    }
}
