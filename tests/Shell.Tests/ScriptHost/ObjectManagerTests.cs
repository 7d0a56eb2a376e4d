/*
 * Checks that scripts can create objects from bundle templates through the object manager, and
 * that the manager passes host frames on to the Lua table GameManager. Script calls are recorded
 * by the scene and taken out with TakeCalls, so timing shows in which frame a call turns up.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class ObjectManagerTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void CreateObject_keeps_the_template_placement_and_hands_over_at_the_second_frame_end()
    {
        scene.Table("Hero");
        scene.WriteBundle("hero", ("Hero", """{ "layer": "UI", "scale": [2, 2, 2], "position": [1, 2, 3] }"""));
        using var log = new LogCapture();

        scene.Machine.DoString("Quenlit.LuaHelper.GetObjectManager():CreateObject('Hero', function(go) record('callback', go) end)");
        scene.Host.Step(1);
        var hero = scene.World.Find("Hero")!;
        // Scale and position come from the template, but its "UI" layer does not: the copy ends up
        // on the default layer.
        Assert.Equal((Layers.Default, new Vector3(2), new Vector3(1, 2, 3)), (hero.Layer, hero.Transform.LocalScale, hero.Transform.LocalPosition));
        // After one frame the object exists, yet neither Awake nor the callback has run; both
        // follow in the next.
        Assert.Empty(scene.TakeCalls());

        scene.Host.Step(1);

        Assert.Equal([$"Hero.Awake {Text(hero)}", $"callback {Text(hero)}"], scene.TakeCalls());
        Assert.Contains(log.Warnings, w => w.StartsWith("CreateObject::>> Hero ", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Text == "StartCreateObject------>>>>Hero");
    }

    [Fact]
    public void The_object_manager_forwards_the_host_frames_to_the_table_GameManager()
    {
        scene.Table("GameManager");

        scene.Host.Step(1);

        Assert.Contains("GameManager.Update", scene.TakeCalls());
    }

    /// <summary>
    /// Lua's own tostring gives the text, so it matches what the scripts recorded for the same
    /// object.
    /// </summary>
    private string Text(SceneObject go) => (string)scene.Machine.CallFunction("tostring", go)![0]!;
}
