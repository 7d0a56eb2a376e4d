/*
 * Checks when component hooks run, in what order, and what a throwing hook does to the others.
 * Each test steps a windowless host by hand and then looks at the journal its recording components
 * filled, or at a counter. The journal must be started before any recorder is added, because
 * entries made without one are dropped.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Tests.Objects;

public sealed class LifecycleTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Hooks_run_creation_at_once_then_start_before_the_first_update_then_disable_before_destroy()
    {
        var journal = Journal.Start();
        var target = host.World.CreateObject("a");

        target.AddComponent<Recorder>();
        // The markers written by the test itself show which hooks run inside a call: create and
        // enable come before "added", so AddComponent runs them, and disable and destroy come
        // before "destroyed", so Destroy does not wait for a frame.
        journal.Add("added");
        host.Step(2);
        host.World.Destroy(target);
        journal.Add("destroyed");
        host.Step();

        Assert.Equal(
            ["a.create", "a.enable", "added", "a.start", "a.update", "a.late", "a.update", "a.late", "a.disable", "a.destroy", "destroyed"],
            journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_is_first_activated()
    {
        var journal = Journal.Start();
        var parent = host.World.CreateObject("parent");
        parent.SetActive(false);
        host.World.CreateObject("child", parent.Transform).AddComponent<Recorder>();
        // A frame passes while the parent is inactive, so a hook run too early would land before
        // "activating".
        host.Step();
        journal.Add("activating");

        parent.SetActive(true);
        host.Step();

        Assert.Equal(["activating", "child.create", "child.enable", "child.start", "child.update", "child.late"], journal);
    }

    [Fact]
    public void Destroying_a_parent_disables_and_destroys_every_descendant()
    {
        var journal = Journal.Start();
        var parent = host.World.CreateObject("parent");
        parent.AddComponent<Recorder>();
        var child = host.World.CreateObject("child", parent.Transform);
        child.AddComponent<Recorder>();
        var grandchild = host.World.CreateObject("grandchild", child.Transform);
        grandchild.AddComponent<Recorder>();
        host.Step();
        // Clears the very list the journal writes to, so later entries still arrive here and the
        // updates of the first frame cannot upset the check for ".update" below.
        journal.Clear();

        host.World.Destroy(parent);
        host.Step();

        foreach (var name in new[] { "parent", "child", "grandchild" })
        {
            // IndexOf gives -1 for a missing entry, which would pass as "earlier", so the disable
            // entry must first be shown to exist.
            Assert.True(journal.IndexOf($"{name}.disable") >= 0 && journal.IndexOf($"{name}.disable") < journal.IndexOf($"{name}.destroy"), string.Join(", ", journal));
        }

        Assert.DoesNotContain(journal, e => e.EndsWith(".update", StringComparison.Ordinal));
        Assert.True(child.IsDestroyed && grandchild.IsDestroyed);
    }

    [Fact]
    public void A_component_whose_hook_throws_is_logged_while_the_others_keep_running()
    {
        using var log = new LogCapture(nameof(ThrowsOnUpdate));
        var journal = Journal.Start();
        host.World.CreateObject("faulty").AddComponent<ThrowsOnUpdate>();
        host.World.CreateObject("healthy").AddComponent<Recorder>();

        host.Step(2);

        Assert.Equal(2, journal.Count(e => e == "healthy.update"));
        Assert.Equal(2, journal.Count(e => e == "healthy.late"));
        // Two steps give two entries, so the faulty component is called again after its first
        // failure.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception && e.Text.Contains("boom in update", StringComparison.Ordinal)));
    }

    [Fact]
    public void When_frames_fall_behind_several_fixed_steps_run_in_one_frame()
    {
        var counter = host.World.CreateObject("physics").AddComponent<FixedCounter>();
        host.World.Time.FixedDeltaTime = 0.02f;

        host.StepBy(0.02f);
        var afterOneStep = counter.Steps;
        // With steps of 0.02 s, a frame of 0.1 s holds five, which takes the count from 1 to 6.
        // The two frames of 0.01 s after it make up one step between them, hence 7: the rest of a
        // frame is carried over.
        host.StepBy(0.1f);
        var afterSlowFrame = counter.Steps;
        host.StepBy(0.01f);
        host.StepBy(0.01f);

        Assert.Equal(1, afterOneStep);
        Assert.Equal(6, afterSlowFrame);
        Assert.Equal(7, counter.Steps);
    }

    private sealed class ThrowsOnUpdate : Engine.Objects.Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom in update");
    }

    private sealed class FixedCounter : Engine.Objects.Component
    {
        public int Steps { get; private set; }

        protected internal override void OnFixedUpdate() => Steps++;
    }
}
