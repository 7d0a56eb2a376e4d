/*
 * Checks how a value becomes something visible: a progress bar drives its foreground sprite's fill
 * or width, and a slider turns a press into a stepped value and a thumb position. The last test
 * covers row stacking in a table. Each test builds its own UiScene, connects the component to its
 * parts before it writes a value or taps, and then reads the sprite or transform back.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class ProgressAndSliderTests
{
    [Theory]
    [InlineData(UIProgressFill.LeftToRight, 0.25f, UIFillDirection.Horizontal, false)]
    [InlineData(UIProgressFill.TopToBottom, 0.75f, UIFillDirection.Vertical, true)]
    public void Filled_foreground_gets_the_value_as_its_fill(UIProgressFill fill, float value, UIFillDirection direction, bool inverted)
    {
        var scene = new UiScene();
        var bar = scene.AddWidget<UISprite>("UpdateBar", null, 600, 24, Vector2.Zero);
        bar.Type = UISpriteType.Filled;
        var progress = bar.SceneObject.AddComponent<UIProgressBar>();
        progress.Foreground = bar;
        progress.FillDirection = fill;
        var changes = new List<float>();
        progress.OnChange = changes.Add;

        progress.Value = value;
        // Out of range on purpose: 7 is held to 1, and the callback must report the held value,
        // not the one written.
        progress.Value = 7f;

        Assert.Equal((1f, direction, inverted), (bar.FillAmount, bar.FillDirection, bar.Invert));
        Assert.Equal([value, 1f], changes);
    }

    [Fact]
    public void Plain_foreground_is_resized_to_the_value()
    {
        var scene = new UiScene();
        var bar = scene.AddWidget<UISprite>("bar", null, 400, 20, Vector2.Zero);
        var progress = bar.SceneObject.AddComponent<UIProgressBar>();
        progress.Foreground = bar;

        progress.Value = 0.5f;
        // The second write shows that the width comes from the full 400 (a quarter is 100) and not
        // from the 200 left by the first write, which would give 50.
        progress.Value = 0.25f;

        Assert.Equal(100, bar.Width);
    }

    [Fact]
    public void Pressing_a_slider_sets_the_value_under_the_pointer_and_moves_the_thumb()
    {
        var scene = new UiScene();
        var background = scene.AddWidget<UISprite>("slider", null, 400, 40, Vector2.Zero, collider: true);
        var thumb = scene.World.CreateObject("thumb", scene.RootObject.Transform).Transform;
        var slider = background.SceneObject.AddComponent<UISlider>();
        slider.Background = background;
        slider.Thumb = thumb;
        slider.NumberOfSteps = 5;

        scene.TapDesign(new Vector2(110f, 0f));   // 310 of 400 from the left: 0.775, snapped to the step 0.75

        Assert.Equal(0.75f, slider.Value);
        // The thumb follows the snapped value, not the pointer: 0.75 of 400 is 300 from the left
        // edge at -200, hence 100 and not 110.
        Assert.Equal(new Vector3(100f, 0f, 0f), thumb.LocalPosition);
    }

    [Fact]
    public void Table_stacks_rows_by_their_own_heights()
    {
        var scene = new UiScene();
        var table = scene.World.CreateObject("table", scene.RootObject.Transform);
        scene.AddWidget<UISprite>("a", table.Transform, 100, 40, Vector2.Zero).Pivot = UIPivot.TopLeft;
        scene.AddWidget<UISprite>("b", table.Transform, 100, 60, Vector2.Zero);
        var layout = table.AddComponent<UITable>();
        layout.Columns = 1;
        layout.Padding = new Vector2(0f, 5f);

        layout.Reposition();

        // Row a has a top-left pivot, so its position is its corner, 5 below the table's top. Its
        // row ends at 5 + 40 + 5 = 50, and the next starts 5 further down, at 55.
        Assert.Equal(new Vector3(0f, -5f, 0f), table.Transform.Find("a")!.LocalPosition);
        Assert.Equal(new Vector3(50f, -55f - 30f, 0f), table.Transform.Find("b")!.LocalPosition);   // centre pivot: half its size in
    }
}
