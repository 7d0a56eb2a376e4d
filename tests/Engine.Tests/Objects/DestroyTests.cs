/*
 * Checks when a destroyed component or object disappears, and in what order destruction hooks run.
 * Destruction has two stages: lookups and null comparisons treat the target as gone as soon as
 * Destroy returns, while removal from the raw hierarchy waits for the end of the frame, which the
 * tests reach through host.Step. Hook order is observed through Journal, to which the small
 * component classes at the end add lines.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tests.Objects;

public sealed class DestroyTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void A_destroyed_component_is_absent_at_once()
    {
        var target = host.World.CreateObject("holder");
        var first = target.AddComponent<Recorder>();
        var second = target.AddComponent<Recorder>();

        host.World.Destroy(first);

        // The variable still holds a reference; the engine's own equality and truth operators are
        // what report a destroyed object as null and false.
        Assert.True(first == null);
        Assert.False(first);
        Assert.Same(second, target.GetComponent<Recorder>());
        Assert.Equal([second], target.GetComponents<Recorder>());
        Assert.Same(second, host.World.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_destroyed_object_is_not_found_at_once_and_leaves_the_hierarchy_at_the_end_of_the_frame()
    {
        var root = host.World.CreateObject("root");
        var child = host.World.CreateObject("child", root.Transform);
        child.Tag = "Marked";

        host.World.Destroy(child);

        Assert.True(child == null);
        Assert.Null(host.World.Find("child"));
        Assert.Null(host.World.Find("root/child"));
        Assert.Null(host.World.FindWithTag("Marked"));
        // ChildCount already skips the destroyed child, while RawChildren still lists it until the
        // frame ends.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Single(root.Transform.RawChildren);

        host.Step();

        Assert.Empty(root.Transform.RawChildren);
    }

    [Fact]
    public void A_component_destroyed_in_its_own_update_gets_no_more_hooks()
    {
        var journal = Journal.Start();
        var target = host.World.CreateObject("self");
        target.AddComponent<DestroysItself>();
        var survivor = target.AddComponent<Recorder>();

        host.Step(3);

        // Over three frames the self-destroying component updates once and its neighbour three
        // times, so removing a component during the update pass neither repeats it nor makes the
        // next one miss its turn.
        Assert.Equal(1, journal.Count(e => e == "self.selfupdate"));
        Assert.Equal(3, journal.Count(e => e == "self.update"));
        // Asking for the base type would match either component, so getting the survivor shows
        // that the first-added one is gone.
        Assert.Same(survivor, target.GetComponent<Engine.Objects.Component>());
    }

    [Fact]
    public void An_objects_components_are_destroyed_last_added_first_while_the_earlier_ones_still_live()
    {
        var journal = Journal.Start();
        var target = host.World.CreateObject("holder");
        var first = target.AddComponent<First>();
        target.AddComponent<Second>();

        host.World.Destroy(target);

        // No frame is stepped before this check, so the hooks must run inside the Destroy call
        // itself.
        Assert.Equal(["Second.destroy, First alive", "First.destroy"], journal);
        Assert.True(first.IsDestroyed);
    }

    private sealed class First : Engine.Objects.Component
    {
        protected internal override void OnDestroy() => Journal.Add("First.destroy");
    }

    private sealed class Second : Engine.Objects.Component
    {
        /// <summary>
        /// Looks up First while Second is being destroyed, so the journal line records whether the
        /// earlier component could still be reached at that moment.
        /// </summary>
        protected internal override void OnDestroy() =>
            Journal.Add("Second.destroy" + (EngineObject.IsAlive(SceneObject.GetComponent<First>()) ? ", First alive" : ", First gone"));
    }

    private sealed class DestroysItself : Engine.Objects.Component
    {
        protected internal override void OnUpdate()
        {
            // Name gives the object's name, so the line reads "self.selfupdate" for the object
            // called "self".
            Journal.Add($"{Name}.selfupdate");
            World.Destroy(this);
        }
    }
}
