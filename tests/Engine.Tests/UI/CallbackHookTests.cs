/*
 * Exercises the delegates that game code can hang on widgets, inputs, sliders and panels. Each
 * test builds a UiScene, sets a hook that records its calls, drives pointer, typing, resizing or
 * drawing through the scene, and then compares the record. Most expectations are exact counts, so
 * a hook that fires twice fails as surely as one that stays silent.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

/// <summary>The toolkit's callback hooks: hit checks, drops, validation, drag end, size and geometry changes.</summary>
public sealed class CallbackHookTests
{
    [Theory]
    [InlineData(-50f, "lower")]  // the upper widget's hit check lets its left half through
    [InlineData(50f, "upper")]
    public void A_hit_check_that_refuses_a_point_lets_the_pointer_through_to_what_lies_below(float x, string expected)
    {
        var scene = new UiScene();
        var clicked = new List<string>();
        var lower = scene.AddWidget<UISprite>("lower", null, 200, 200, Vector2.Zero, depth: 0, collider: true);
        var upper = scene.AddWidget<UISprite>("upper", null, 200, 200, Vector2.Zero, depth: 1, collider: true);
        // Both widgets cover the same square and upper has the greater depth, so without this
        // check it would take both taps. At x = -50 it refuses and the tap falls to lower.
        upper.HitCheck = point => point.X > 0f;
        UIEventListener.Get(lower.SceneObject).onClick += o => clicked.Add(o.Name);
        UIEventListener.Get(upper.SceneObject).onClick += o => clicked.Add(o.Name);

        scene.TapDesign(new Vector2(x, 0f));

        Assert.Equal([expected], clicked);
    }

    [Fact]
    public void An_object_dragged_and_let_go_over_another_is_dropped_on_it()
    {
        var scene = new UiScene();
        var item = scene.AddWidget<UISprite>("item", null, 100, 100, new Vector2(-200f, 0f), depth: 1, collider: true);
        var slot = scene.AddWidget<UISprite>("slot", null, 100, 100, new Vector2(200f, 0f), collider: true);
        UIEventListener.Get(item.SceneObject);
        var drops = new List<(string Target, string Dropped)>();
        UIEventListener.Get(slot.SceneObject).onDrop += (target, dropped) => drops.Add((target.Name, dropped.Name));

        // The drag takes four steps: press on the item, move across the empty middle, move over
        // the slot, let go there. The drop is reported to the slot's listener, with the item as
        // the second argument.
        scene.Pointer(scene.ScreenOf(new Vector2(-200f, 0f)), true);
        scene.Pointer(scene.ScreenOf(new Vector2(0f, 0f)), true);
        scene.Pointer(scene.ScreenOf(new Vector2(200f, 0f)), true);
        scene.Pointer(scene.ScreenOf(new Vector2(200f, 0f)), false);

        Assert.Equal([("slot", "item")], drops);
    }

    [Fact]
    public void Validation_changes_or_refuses_each_typed_character()
    {
        var scene = new UiScene();
        var background = scene.AddWidget<UISprite>("field", null, 400, 80, Vector2.Zero, collider: true);
        var input = background.SceneObject.AddComponent<UIInput>();
        // Returning '\0' drops the character, and the position counts accepted characters. For
        // "1a-2345": 1 stays, a becomes A, the dash is dropped, 2 and 3 land at places 2 and 3,
        // then 4 and 5 would land at place 4 and are refused.
        input.OnValidate = (text, at, c) => char.IsAsciiDigit(c) && at < 4 ? c : char.IsAsciiLetterLower(c) ? char.ToUpperInvariant(c) : '\0';
        scene.Host.Step();
        scene.TapDesign(Vector2.Zero);

        scene.World.Input.BeginFrame();
        scene.World.Input.AddTyped("1a-2345");
        scene.Host.Step();

        // Digits up to the fourth place, lower-case letters in upper case, nothing else.
        Assert.Equal("1A23", input.Value);
    }

    [Fact]
    public void Letting_go_of_a_slider_finishes_its_drag_and_resizing_a_widget_says_so()
    {
        var scene = new UiScene();
        var bar = scene.AddWidget<UISprite>("bar", null, 400, 40, Vector2.Zero, collider: true);
        var slider = bar.SceneObject.AddComponent<UISlider>();
        slider.Background = bar;
        var finished = 0;
        slider.OnDragFinished = () => finished++;
        var resized = 0;
        bar.OnDimensionsChanged = () => resized++;

        scene.Pointer(scene.ScreenOf(new Vector2(100f, 0f)), true);
        // Pressing the bar starts a drag but must not report its end; that comes with the release.
        Assert.Equal(0, finished);
        scene.Pointer(scene.ScreenOf(new Vector2(100f, 0f)), false);
        bar.SetSize(500, 40);
        // The second call repeats the same size, so it must not raise the callback again.
        bar.SetSize(500, 40);

        Assert.Equal((1, 1), (finished, resized));
    }

    [Fact]
    public void A_panel_hears_once_per_drawn_frame_that_its_widgets_rebuilt_their_geometry()
    {
        var scene = new UiScene();
        var panel = scene.World.CreateObject("panel", scene.RootObject.Transform).AddComponent<UIPanel>();
        var first = scene.AddWidget<UISprite>("first", panel.Transform, 100, 100, Vector2.Zero);
        var second = scene.AddWidget<UISprite>("second", panel.Transform, 100, 100, new Vector2(150f, 0f));
        var updates = 0;
        panel.OnGeometryUpdated = () => updates++;
        scene.Host.Step();

        scene.Draw();
        // Nothing changed since the first draw, so this one adds no call.
        scene.Draw();
        // Both widgets are marked, yet the next draw reports once for the panel: one call from the
        // first draw and one from the third make 2.
        first.MarkAsChanged();
        second.MarkAsChanged();
        scene.Host.Step();
        scene.Draw();

        Assert.Equal(2, updates);
    }
}
