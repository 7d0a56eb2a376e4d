/*
 * Checks that a scene loaded by name replaces the world's objects only once the frame ends, and
 * that an unregistered name is refused at the call. The first test steps a headless host and reads
 * the order of events from a journal of "object.event" strings.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Tests.Objects;

namespace Fernwhistle.Engine.Tests.Scenes;

public sealed class SceneLoadTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Loading_a_scene_at_the_end_of_the_frame_keeps_survivors_running_and_destroys_the_rest()
    {
        var journal = Journal.Start();
        host.World.Scenes.Register("Game", world => world.CreateObject("fresh").AddComponent<Recorder>());
        var survivor = host.World.CreateObject("keeper");
        survivor.AddComponent<Recorder>();
        // The child is never marked itself; it has to outlive the load through its kept parent.
        var keeperChild = host.World.CreateObject("keeperChild", survivor.Transform);
        survivor.KeepAcrossSceneLoads();
        var doomed = host.World.CreateObject("doomed");
        doomed.AddComponent<Recorder>();
        host.Step();
        // Drops the setup frame's entries, so that the asserts see only what the load and the two
        // frames after it cause.
        journal.Clear();

        host.World.Scenes.LoadScene("Game");
        Assert.True(doomed, "the load waits for the end of the frame");
        host.Step(2);

        Assert.False(doomed);
        Assert.True(survivor && keeperChild);
        Assert.Equal("Game", host.World.Scenes.ActiveSceneName);
        Assert.Equal(["keeper", "fresh"], host.World.Roots.Select(r => r.Name));
        // Without the per-frame entries, the first four show that the old object is torn down
        // before the new scene's object is created.
        Assert.Equal(["doomed.disable", "doomed.destroy", "fresh.create", "fresh.enable"], journal.Where(e => e.StartsWith("doomed.", StringComparison.Ordinal) || e.StartsWith("fresh.", StringComparison.Ordinal)).Where(e => !e.EndsWith("update", StringComparison.Ordinal) && !e.EndsWith("late", StringComparison.Ordinal)).Take(4));
        Assert.Equal(2, journal.Count(e => e == "keeper.update"));
        Assert.DoesNotContain("keeper.destroy", journal);
    }

    [Fact]
    public void An_unknown_scene_name_fails_with_its_name()
    {
        var error = Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("Nowhere"));

        Assert.Contains("\"Nowhere\"", error.Message, StringComparison.Ordinal);
    }
}
