/*
 * Checks the thumb geometry of a scroll bar, then the helpers that add children, find the next
 * free depth and switch off a tree. Results are read straight after the calls, with no frame
 * stepped in between.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class ScrollBarAndUtilityTests
{
    [Theory]
    [InlineData(0f, 75f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -75f)]
    public void A_vertical_scroll_bars_thumb_has_its_share_of_the_track_and_slides_down_with_the_value(float value, float expectedY)
    {
        var scene = new UiScene();
        var track = scene.AddWidget<UISprite>("track", null, 20, 200, Vector2.Zero);
        var thumb = scene.AddWidget<UISprite>("thumb", null, 20, 10, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<UIScrollBar>();
        bar.FillDirection = UIProgressFill.BottomToTop;
        bar.Background = track;
        bar.Foreground = thumb;
        bar.BarSize = 0.25f;

        bar.Value = value;

        // A bar size of 0.25 gives 0.25 * 200 = 50. That leaves 150 of travel, so the thumb's
        // centre lies at 75 - 150 * value.
        Assert.Equal(50, thumb.Height);
        Assert.Equal(expectedY, thumb.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Children_made_for_the_UI_take_its_layer_the_next_depth_tops_the_tree_and_a_tree_switches_off_whole()
    {
        var scene = new UiScene();
        var panel = scene.World.CreateObject("panel", scene.RootObject.Transform);
        panel.Layer = 5;
        scene.AddWidget<UISprite>("low", panel.Transform, 10, 10, Vector2.Zero, depth: 3);
        scene.AddWidget<UISprite>("high", panel.Transform, 10, 10, Vector2.Zero, depth: 7);

        var child = UIUtility.AddChild(panel, "row");
        var grandchild = UIUtility.AddChild(child);
        UIUtility.SetActiveTree(child, false);

        // The grandchild gets layer 5 through the child, which took it from the panel.
        Assert.Equal((5, 5), (child.Layer, grandchild.Layer));
        // One above the deepest widget found: 7 + 1.
        Assert.Equal(8, UIUtility.CalculateNextDepth(panel));
        // ActiveSelf is the object's own flag, so the switch must reach each object and not just
        // the top one.
        Assert.False(grandchild.ActiveSelf);
        Assert.False(child.ActiveSelf);
    }
}
