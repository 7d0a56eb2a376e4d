/*
 * Checks the parts that move and size widgets: edge anchors, the grid, tweens and easing curves.
 * The anchor test lets a host step do the layout, the grid is asked directly through Reposition,
 * and the tweens are advanced by simulated seconds. Positions refer to centres, in a root 720 by
 * 1280 units with its origin in the middle.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;
using Fernwhistle.Engine.UI.Tweens;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class LayoutAndTweenTests
{
    [Fact]
    public void Anchored_edges_follow_the_parent_rectangle()
    {
        var scene = new UiScene();
        var bar = scene.AddWidget<UISprite>("bar", null, 10, 40, Vector2.Zero);
        // An anchor side is a fraction of the parent's extent plus an offset in units. Left is
        // -360 + 20 = -340 and right is 360 - 20 = 340, so the width becomes 680.
        bar.LeftAnchor = new UIAnchorSide(0f, 20f);
        bar.RightAnchor = new UIAnchorSide(1f, -20f);
        bar.BottomAnchor = new UIAnchorSide(0f, 30f);   // bottom edge only: keeps its height
        var badge = scene.AddWidget<UISprite>("badge", bar.Transform, 50, 50, Vector2.Zero);
        // Two edges fix the position and the size stays 50 by 50. The badge hangs on the bar's new
        // rectangle, so the bar has to be laid out before it within the same step.
        badge.TopAnchor = new UIAnchorSide(1f, 0f);
        badge.RightAnchor = new UIAnchorSide(1f, 0f);

        scene.Host.Step();

        Assert.Equal((680, 40), (bar.Width, bar.Height));
        Assert.Equal(new Vector3(0f, -640f + 30f + 20f, 0f), bar.Transform.LocalPosition);
        Assert.Equal(new Vector3(340f - 25f, 20f - 25f, 0f), badge.Transform.LocalPosition);
    }

    [Fact]
    public void Grid_places_children_in_cells_by_name()
    {
        var scene = new UiScene();
        var gridObject = scene.World.CreateObject("grid", scene.RootObject.Transform);
        foreach (var name in new[] { "c", "a", "d", "b" })
        {
            scene.World.CreateObject(name, gridObject.Transform);
        }

        var grid = gridObject.AddComponent<UIGrid>();
        grid.Sorting = UIGridSorting.Alphabetic;
        grid.CellWidth = 100f;
        grid.CellHeight = 50f;
        // After sorting, a, b and c fill the first line and d wraps to the second, one cell height
        // lower because y points up.
        grid.MaxPerLine = 3;
        grid.Reposition();

        Vector3 At(string n) => gridObject.Transform.Find(n)!.LocalPosition;
        Assert.Equal([new(0f, 0f, 0f), new(100f, 0f, 0f), new(200f, 0f, 0f), new Vector3(0f, -50f, 0f)], new[] { At("a"), At("b"), At("c"), At("d") });
    }

    [Fact]
    public void Tween_waits_its_delay_runs_its_duration_and_finishes_once()
    {
        var scene = new UiScene();
        var obj = scene.World.CreateObject("moving", scene.RootObject.Transform);
        var finished = 0;
        var tween = TweenPosition.Begin(obj, 1f, new Vector3(100f, 0f, 0f));
        tween.Delay = 0.5f;
        tween.OnFinished = _ => finished++;

        scene.Host.StepSeconds(0.5);
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 1);
        // One second has passed, half of it delay, so the tween is about half way; the wide range
        // leaves room for the curve's shape.
        scene.Host.StepSeconds(0.5);
        Assert.InRange(obj.Transform.LocalPosition.X, 40f, 60f);
        // The run ends at 1.5 seconds and the clock goes on to 2, so a tween that failed to stop
        // would finish again or overshoot.
        scene.Host.StepSeconds(1);

        Assert.Equal(100f, obj.Transform.LocalPosition.X);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void Ping_pong_turns_round_and_reverse_play_runs_back()
    {
        var scene = new UiScene();
        var widget = scene.AddWidget<UISprite>("fading", null, 10, 10, Vector2.Zero);
        var tween = TweenAlpha.Begin(widget.SceneObject, 1f, 0f);
        tween.Style = UITweenStyle.PingPong;

        // The fade reaches 0 after one second and is half way back after 1.5, hence an alpha near
        // 0.5 and the reversed direction.
        scene.Host.StepSeconds(1.5);
        Assert.InRange(widget.Alpha, 0.4f, 0.6f);
        Assert.Equal(UITweenDirection.Reverse, tween.Direction);

        tween.Style = UITweenStyle.Once;
        // Playing on from about half way, it needs some 0.5 seconds to reach 0, and Once keeps it
        // there.
        tween.PlayForward();
        scene.Host.StepSeconds(1);
        Assert.Equal(0f, widget.Alpha);
    }

    [Theory]
    [InlineData(UITweenMethod.Linear)]
    [InlineData(UITweenMethod.EaseIn)]
    [InlineData(UITweenMethod.EaseOut)]
    [InlineData(UITweenMethod.EaseInOut)]
    [InlineData(UITweenMethod.BounceIn)]
    [InlineData(UITweenMethod.BounceOut)]
    public void Every_curve_starts_at_0_and_ends_at_1(UITweenMethod method)
    {
        // A curve that missed 0 or 1 would make a tween jump at its start or end.
        Assert.Equal(0f, UIEasing.Apply(method, 0f), 4);
        Assert.Equal(1f, UIEasing.Apply(method, 1f), 4);
    }
}
