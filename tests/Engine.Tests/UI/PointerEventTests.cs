/*
 * Checks how pointer input turns into press, drag, click and release events on widgets with
 * colliders. Tests build a small UI scene, attach listeners or click components, feed pointer
 * positions and compare what arrived. Positions are mostly given in design units around the centre
 * of the screen, and ScreenOf converts them to window pixels.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class PointerEventTests
{
    [Theory]
    [InlineData(0, 1, 0, 0, "upper")]   // same panel: the higher widget depth wins
    [InlineData(2, 1, 0, 0, "lower")]
    [InlineData(0, 1, 1, 0, "lower")]   // panel depth comes before widget depth
    public void Click_goes_to_the_deepest_collider_under_the_pointer(int lowerDepth, int upperDepth, int lowerPanelDepth, int upperPanelDepth, string expected)
    {
        var scene = new UiScene();
        var clicked = new List<string>();
        // Each widget gets a panel of its own, so panel depth and widget depth can vary
        // independently. Both cover -100 to 100 on each axis, so the tap at (50, 50) is inside
        // both and depth alone decides.
        foreach (var (name, depth, panelDepth) in new[] { ("lower", lowerDepth, lowerPanelDepth), ("upper", upperDepth, upperPanelDepth) })
        {
            var panel = scene.World.CreateObject(name + " panel", scene.RootObject.Transform).AddComponent<UIPanel>();
            panel.Depth = panelDepth;
            var widget = scene.AddWidget<UISprite>(name, panel.Transform, 200, 200, Vector2.Zero, depth, collider: true);
            UIEventListener.Get(widget.SceneObject).onClick += o => clicked.Add(o.Name);
        }

        scene.TapDesign(new Vector2(50f, 50f));

        Assert.Equal([expected], clicked);
    }

    [Theory]
    [InlineData(250f, false)]  // the button's part outside the clip area
    [InlineData(90f, true)]
    public void Input_reaches_a_widget_only_inside_its_clipping_panels(float x, bool expectClick)
    {
        var scene = new UiScene();
        var outer = scene.World.CreateObject("outer", scene.RootObject.Transform).AddComponent<UIPanel>();
        outer.Clipping = UIClipping.HardClip;
        // The region is centre and size, so this one spans x from -200 to 200.
        outer.BaseClipRegion = new Vector4(0f, 0f, 400f, 400f);
        var inner = scene.World.CreateObject("inner", outer.Transform).AddComponent<UIPanel>();
        inner.Clipping = UIClipping.SoftClip;
        // Spans x from -400 to 600.
        inner.BaseClipRegion = new Vector4(100f, 0f, 1000f, 400f);   // reaches past the outer clip; the intersection counts
        var button = scene.AddWidget<UISprite>("button", inner.Transform, 400, 100, new Vector2(200f, 0f), collider: true);
        var clicks = 0;
        UIEventListener.Get(button.SceneObject).onClick += _ => clicks++;

        // The button covers x from 0 to 400. At 250 the tap is on the button and inside the inner
        // clip but past the outer edge at 200; at 90 it is inside all three.
        scene.TapDesign(new Vector2(x, 0f));

        Assert.Equal(expectClick ? 1 : 0, clicks);
    }

    [Fact]
    public void Press_drag_and_release_reach_the_listener_in_design_units()
    {
        // Landscape window: 720 pixels show 1280 design units, so 0.5625 pixels make one unit.
        var scene = new UiScene(1280, 720);
        var target = scene.AddWidget<UISprite>("target", null, 300, 300, Vector2.Zero, collider: true);
        var events = new List<string>();
        var dragged = Vector2.Zero;
        var listener = UIEventListener.Get(target.SceneObject);
        listener.onPress += (_, down) => events.Add(down ? "press" : "release");
        listener.onClick += _ => events.Add("click");
        listener.onDrag += (_, d) => dragged += d;

        var start = scene.ScreenOf(Vector2.Zero);
        scene.Pointer(start, true);
        Assert.Same(target.SceneObject, UICamera.CurrentTouchObject);
        // 28.125 pixels / 0.5625 = 50 design units to the right.
        scene.Pointer(start + new Vector2(28.125f, 0f), true);
        // Now 56.25 pixels from the start, or 100 units in total, and 28.125 pixels up, or 50
        // units.
        scene.Pointer(start + new Vector2(56.25f, -28.125f), true);
        // Released where the last move ended, so the release adds nothing to the summed drag.
        scene.Pointer(start + new Vector2(56.25f, -28.125f), false);

        Assert.Equal(["press", "release"], events);   // a drag is no click
        Assert.Equal(100f, dragged.X, 3);
        Assert.Equal(50f, dragged.Y, 3);              // window y grows down, design y up
        Assert.Null(UICamera.CurrentTouchObject);
    }

    [Fact]
    public void Click_reaches_OnClick_by_name_and_click_handlers_once()
    {
        var scene = new UiScene();
        var button = scene.AddWidget<UISprite>("button", null, 100, 100, Vector2.Zero, collider: true);
        // This component has only a public OnClick and no interface, so it can be reached by name
        // alone; the next one offers both ways and must still count a single click.
        var byName = button.SceneObject.AddComponent<ClickByName>();
        var handler = button.SceneObject.AddComponent<ClickHandler>();
        var released = false;
        // Ends up true only if the last event was a release, so a press without its release would
        // show.
        UIEventListener.Get(button.SceneObject).onPress += (_, down) => released = !down;

        scene.TapDesign(Vector2.Zero);
        // The button reaches 50 units from the centre, so this tap misses it and both counts have
        // to stay at 1.
        scene.TapDesign(new Vector2(300f, 300f));   // nothing there

        Assert.Equal(1, byName.Clicks);
        Assert.Equal(1, handler.Clicks);
        Assert.True(released);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click()
    {
        var scene = new UiScene();
        var button = scene.AddWidget<UISprite>("button", null, 100, 100, Vector2.Zero, collider: true);
        var clicks = 0;
        UIEventListener.Get(button.SceneObject).onClick += _ => clicks++;

        scene.Pointer(scene.ScreenOf(Vector2.Zero), true);
        scene.World.Input.BeginFrame();
        // One call carries both the new position and the released state, and 300 lies well outside
        // the button's edge at 50.
        scene.World.Input.SetPointer(scene.ScreenOf(new Vector2(300f, 0f)), false);   // moved and let go in one frame
        scene.Host.Step();

        Assert.Equal(0, clicks);
    }

    /// <summary>Pointer steps fed within one frame, in design units: "d x" down, "m x" move, "u x" up, at (x, 0).</summary>
    public static TheoryData<string, string> OneFrameSequences => new()
    {
        { "d 0, u 0", "press release click" },                                   // a tap shorter than a frame
        { "d 0, u 0, d 0, u 0", "press release click press release click" },    // two taps in one frame are two
        { "d 0, m 3, u 3", "press release click" },                               // a jitter inside the drag threshold
        { "d 0, m 49, m 0, u 0", "press drag release" },                          // went out and back: a drag, no click
        { "d 0, u 300, d 300, u 0", "press release" },                            // let go elsewhere, then pressed elsewhere
    };

    [Theory]
    [MemberData(nameof(OneFrameSequences))]
    public void Every_press_and_release_within_one_frame_counts_in_order(string steps, string expected)
    {
        var scene = new UiScene();
        // The button covers x from -50 to 50. In the sequences, 49 is therefore still on it, so
        // that drag comes from the distance moved and not from leaving. 300 is off it: the button
        // gets the release of its own press, but nothing from the press that starts elsewhere and
        // is let go over it.
        var button = scene.AddWidget<UISprite>("button", null, 100, 100, Vector2.Zero, collider: true);
        var events = new List<string>();
        var listener = UIEventListener.Get(button.SceneObject);
        listener.onPress += (_, down) => events.Add(down ? "press" : "release");
        listener.onClick += _ => events.Add("click");
        listener.onDragStart += _ => events.Add("drag");

        // Called once before the whole sequence, with a single host step after it, so the steps
        // all fall within one frame.
        scene.World.Input.BeginFrame();
        foreach (var step in steps.Split(", "))
        {
            // "u 300" splits into the letter and, from index 2, the number. Down and move both
            // pass a pressed state, so a move is just a further position with the pointer held.
            var x = float.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture);
            scene.World.Input.SetPointer(scene.ScreenOf(new Vector2(x, 0f)), step[0] != 'u');
        }

        scene.Host.Step();

        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void A_copy_keeps_size_depth_and_collider_but_not_the_original_listeners()
    {
        var scene = new UiScene();
        var original = scene.AddWidget<UISprite>("button", null, 120, 60, new Vector2(-200f, 0f), depth: 3, collider: true);
        var clicks = new List<string>();
        UIEventListener.Get(original.SceneObject).onClick += o => clicks.Add("original " + o.Name);

        var copy = scene.World.Instantiate(original.SceneObject, scene.RootObject.Transform);
        // Moved apart from the original, which spans x from -260 to -140, so a tap can hit only
        // one of them.
        copy.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        // Attached after the copy was made. Had the original's handler come along, the tap would
        // add a second entry to the list.
        UIEventListener.Get(copy).onClick += o => clicks.Add("copy " + o.Name);
        scene.Host.Step();
        // The copy spans x from 140 to 260 and y from -30 to 30. The point is close to a corner,
        // so a collider that lost its size would be missed.
        scene.TapDesign(new Vector2(255f, 25f));   // inside the copy's 120x60 only

        var widget = copy.GetComponent<UISprite>()!;
        Assert.Equal((120, 60, 3), (widget.Width, widget.Height, widget.Depth));
        Assert.Equal(["copy button(Clone)"], clicks);
    }

    /// <summary>
    /// Deliberately without IUIClickHandler, so it stands for components found by method name.
    /// </summary>
    private sealed class ClickByName : Component
    {
        public int Clicks { get; private set; }

        public void OnClick() => Clicks++;
    }

    private sealed class ClickHandler : Component, IUIClickHandler
    {
        public int Clicks { get; private set; }

        public void OnClick() => Clicks++;
    }
}
