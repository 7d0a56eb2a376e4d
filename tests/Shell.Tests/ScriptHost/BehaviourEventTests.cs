/*
 * Checks how LuaBehaviour carries engine events to scripts, both to the table named after its
 * object and to handles added for clicks, presses and drags. BehaviourScene supplies a started
 * machine whose script function record() appends a line per call. A test raises events through
 * UIEvents or host frames, then compares the lines that TakeCalls returns and empties. Handles
 * matter as much as calls: removing clicks must release them as well as detach the handlers.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class BehaviourEventTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Both names must lead to the table "LoginPanel", so the "(Clone)" suffix is dropped for the
    /// lookup.
    /// </summary>
    [Theory]
    [InlineData("LoginPanel")]
    [InlineData("LoginPanel(Clone)")]
    public void Life_cycle_and_own_clicks_reach_the_table_named_after_the_object(string objectName)
    {
        scene.Table("LoginPanel");
        var go = scene.World.CreateObject(objectName);

        go.AddComponent<LuaBehaviour>();
        scene.Host.Step(1);
        UIEvents.Click(go);

        // Awake alone is passed the object; the others are recorded without arguments. Awake comes
        // from adding the component, Start and Update from the single frame, and OnClick needs no
        // AddClick.
        Assert.Equal([$"LoginPanel.Awake {Text(go)}", "LoginPanel.Start", "LoginPanel.Update", "LoginPanel.OnClick"], scene.TakeCalls());
    }

    [Fact]
    public void A_table_defined_later_gets_the_frames_from_then_on_and_a_missing_one_is_skipped()
    {
        scene.World.CreateObject("BagPanel").AddComponent<LuaBehaviour>();
        scene.Host.Step(2);
        Assert.Empty(scene.TakeCalls());

        scene.Table("BagPanel");
        scene.Host.Step(1);

        // Awake and Start went by while the table was missing and are not made up for later.
        // Update arrives because the table is looked up again after it was first found missing.
        Assert.Equal(["BagPanel.Update"], scene.TakeCalls());
    }

    [Fact]
    public void The_second_click_handle_on_an_object_runs_and_RemoveClick_releases_both_and_detaches()
    {
        var (behaviour, button) = Panel("Ok");
        var first = scene.Function("function(go) record('first', go) end");
        var second = scene.Function("function(go) record('second', go) end");

        behaviour.AddClick(button, first);
        behaviour.AddClick(button, second);
        UIEvents.Click(button);
        // The later handler takes the place of the earlier one, yet the first handle is still held
        // and must be released by RemoveClick below.
        Assert.Equal([$"second {Text(button)}"], scene.TakeCalls());

        behaviour.RemoveClick(button);
        UIEvents.Click(button);

        Assert.True(first.IsReleased);
        Assert.True(second.IsReleased);
        // The listener component stays on the object; its onClick is what gets cleared.
        Assert.Null(button.GetComponent<UIEventListener>()!.onClick);
        Assert.Empty(scene.TakeCalls());
    }

    [Fact]
    public void Two_objects_of_one_name_both_click_and_a_released_shared_entry_is_ignored_not_failed()
    {
        var (behaviour, one) = Panel("Item");
        var other = scene.World.CreateObject("Item", behaviour.Transform);
        var first = scene.Function("function(go) record('first') end");
        var second = scene.Function("function(go) record('second') end");
        behaviour.AddClick(one, first);
        behaviour.AddClick(other, second);

        UIEvents.Click(one);
        UIEvents.Click(other);
        Assert.Equal(["first", "second"], scene.TakeCalls());

        // The map holds the first handle under "Item", so removing the other object's click releases it.
        using var log = new LogCapture();
        behaviour.RemoveClick(other);
        UIEvents.Click(one);
        UIEvents.Click(other);

        // No recorded call would not tell an ignored handle from a call that failed, so the log is
        // searched for errors too.
        Assert.True(first.IsReleased);
        Assert.Empty(scene.TakeCalls());
        Assert.DoesNotContain(log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// Each label picks the one argument of AddClick that is spoilt; the others stay valid.
    /// </summary>
    public static TheoryData<string> IgnoredClicks => ["no object", "released handle", "no handle"];

    [Theory]
    [MemberData(nameof(IgnoredClicks))]
    public void AddClick_without_an_object_or_a_live_handle_does_nothing(string which)
    {
        var (behaviour, button) = Panel("Ok");
        var handle = scene.Function("function() record('clicked') end");
        if (which == "released handle")
        {
            handle.Release();
        }

        behaviour.AddClick(which == "no object" ? null : button, which == "no handle" ? null : handle);

        // No listener may be left behind by a refused call. For "no object" the button was never
        // passed, so there the point is that a null object does not throw.
        Assert.Null(button.GetComponent<UIEventListener>());
    }

    [Fact]
    public void Press_handlers_add_up_in_order_and_drag_passes_the_delta()
    {
        var (behaviour, button) = Panel("Stick");
        // Unlike clicks, press handlers on one object are kept side by side, so each press runs
        // 'a' and then 'b'.
        behaviour.AddPress(button, scene.Function("function(go, pressed) record('a', go, pressed) end"));
        behaviour.AddPress(button, scene.Function("function(go, pressed) record('b', pressed) end"));
        behaviour.AddDrag(button, scene.Function("function(go, delta) record('drag', go, delta) end"));

        // The cast passes over components that do not handle presses.
        UIEvents.Send(button, static (c, p) => (c as IUIPressHandler)?.OnPress(p), true);
        UIEvents.Send(button, static (c, p) => (c as IUIPressHandler)?.OnPress(p), false);
        UIEvents.Send(button, static (c, d) => (c as IUIDragHandler)?.OnDrag(d), new Vector2(3, -4));

        Assert.Equal(
            [$"a {Text(button)} true", "b true", $"a {Text(button)} false", "b false", $"drag {Text(button)} {new Vector2(3, -4)}"],
            scene.TakeCalls());
    }

    [Fact]
    public void ClearClick_releases_every_handle_and_detaches_the_handlers()
    {
        var (behaviour, ok) = Panel("Ok");
        var cancel = scene.World.CreateObject("Cancel", behaviour.Transform);
        var handles = new[] { scene.Function("function() record('ok') end"), scene.Function("function() record('cancel') end") };
        behaviour.AddClick(ok, handles[0]);
        behaviour.AddClick(cancel, handles[1]);

        // Takes no object: it has to reach the handles of both buttons at once.
        behaviour.ClearClick();
        UIEvents.Click(ok);
        UIEvents.Click(cancel);

        Assert.All(handles, h => Assert.True(h.IsReleased));
        Assert.Empty(scene.TakeCalls());
    }

    /// <summary>
    /// No script table called "ShopPanel" is defined in these tests, so the behaviour's own life
    /// cycle records nothing and TakeCalls shows just the handlers' lines.
    /// </summary>
    private (LuaBehaviour Behaviour, SceneObject Child) Panel(string childName)
    {
        var panel = scene.World.CreateObject("ShopPanel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        return (behaviour, scene.World.CreateObject(childName, panel.Transform));
    }

    /// <summary>
    /// Uses the machine's own tostring, as record() does, so expected and recorded texts of an
    /// object agree.
    /// </summary>
    private string Text(SceneObject go) => (string)scene.Machine.CallFunction("tostring", go)![0]!;
}
