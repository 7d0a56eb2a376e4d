/*
 * Checks scrolling through a clipped panel: writing and reading the drag amount, resetting,
 * dragging with the pointer and hit testing at the clip edge. List builds the same ten rows for
 * each test, and the tests then move the view by code or by pointer frames. The drag amount is the
 * common measure: 0 is the start of the content, 1 its end, and a value below 0 means it was
 * pulled past the start.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 400x300 clip area over a column of 10 rows of 100x100 (content 1000 high) or a row of them.</summary>
    private static (UiScene Scene, UIScrollView View) List(UIScrollMovement movement)
    {
        var scene = new UiScene();
        var panelObject = scene.World.CreateObject("list", scene.RootObject.Transform);
        var panel = panelObject.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 300f);
        var view = panelObject.AddComponent<UIScrollView>();
        view.Movement = movement;
        for (var i = 0; i < 10; i++)
        {
            var step = i * 100f;
            // The first row touches the start of the clip area. Vertically its centre at 100 puts
            // its top at 150, half of 300; horizontally its centre at -150 puts its left edge at
            // -200, half of 400.
            var position = movement == UIScrollMovement.Horizontal ? new Vector2(-150f + step, 0f) : new Vector2(0f, 100f - step);
            var row = scene.AddWidget<UISprite>("row" + i, panelObject.Transform, 100, 100, position, collider: true);
            row.SceneObject.AddComponent<UIDragScrollView>();
        }

        // Comes after the rows are added, so that the view starts out aligned to the full content.
        view.ResetPosition();
        return (scene, view);
    }

    [Theory]
    [InlineData(UIScrollMovement.Vertical, 0.25f)]
    [InlineData(UIScrollMovement.Vertical, 1f)]
    [InlineData(UIScrollMovement.Horizontal, 0.6f)]
    public void Drag_amount_written_is_read_back_and_moves_the_clip_against_the_content(UIScrollMovement movement, float amount)
    {
        var (_, view) = List(movement);
        var vertical = movement == UIScrollMovement.Vertical;

        view.SetDragAmount(vertical ? 0f : amount, vertical ? amount : 0f, updateScrollbars: false);

        var read = view.DragAmount;
        Assert.Equal(amount, vertical ? read.Y : read.X, 4);
        var clip = view.Panel.FinalClipRect;
        var bounds = view.Bounds;
        if (vertical)
        {
            // The content is 1000 high and the clip 300, so 700 can be scrolled. An amount of 0.25
            // puts the clip's top 175 below the content's top.
            Assert.Equal(bounds.YMax - (amount * (bounds.Height - clip.Height)), clip.YMax, 3);
        }
        else
        {
            // Across, 1000 - 400 = 600 can be scrolled, so 0.6 puts the clip's left edge 360 in
            // from the content's.
            Assert.Equal(bounds.XMin + (amount * (bounds.Width - clip.Width)), clip.XMin, 3);
        }
    }

    [Fact]
    public void Reset_puts_the_content_top_at_the_clip_top()
    {
        var (_, view) = List(UIScrollMovement.Vertical);
        // Moves away from the top first, otherwise the reset would have nothing to undo.
        view.SetDragAmount(0f, 0.7f, updateScrollbars: true);

        view.ResetPosition();

        Assert.Equal(Vector2.Zero, view.DragAmount);
        Assert.Equal(view.Bounds.YMax, view.Panel.FinalClipRect.YMax, 3);
    }

    [Fact]
    public void Dragging_a_row_scrolls_and_content_pulled_past_the_top_springs_back()
    {
        var (scene, view) = List(UIScrollMovement.Vertical);
        // The middle of the clip area, which lies on row1 after a reset, so the press lands on a
        // row's collider and its drag component.
        var start = scene.ScreenOf(new Vector2(0f, 0f));

        // Drag up by 200 units: the content scrolls down the list.
        scene.Pointer(start, true);
        // Four moves of 50 pixels, each a frame of its own with the pointer held. At this screen
        // size a pixel is one design unit.
        for (var i = 1; i <= 4; i++)
        {
            scene.Pointer(start - new Vector2(0f, 50f * i), true);
        }

        scene.Pointer(start - new Vector2(0f, 200f), false);
        // Gives any movement after the release time to end. The drag alone is worth about 200 /
        // 700 = 0.29, and the range below leaves room around that.
        scene.Host.Step(120);
        var afterUp = view.DragAmount.Y;
        Assert.InRange(afterUp, 0.2f, 1f);

        // Pull down beyond the top and let go: the spring returns to amount 0.
        view.ResetPosition();
        scene.Pointer(start, true);
        scene.Pointer(start + new Vector2(0f, 100f), true);
        // While the pointer is held the content may go past its start; the amount is not held at
        // 0.
        Assert.True(view.DragAmount.Y < 0f);
        scene.Pointer(start + new Vector2(0f, 100f), false);
        scene.Host.Step(120);
        Assert.Equal(0f, view.DragAmount.Y, 2);
    }

    [Fact]
    public void Rows_outside_the_clip_area_are_not_hit()
    {
        var (scene, _) = List(UIScrollMovement.Vertical);
        var pressed = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            UIEventListener.Get(scene.World.Find("UI Root/list/row" + i)!).onPress += (o, down) =>
            {
                // The handler is told of presses and releases alike; without this test a tap could
                // add the name twice.
                if (down)
                {
                    pressed.Add(o.Name);
                }
            };
        }

        scene.TapDesign(new Vector2(0f, -200f));   // row3 sits here, below the clip area (which ends at -150)
        scene.TapDesign(new Vector2(0f, -100f));

        // The second tap hits row2, centred at -100 and reaching down to -150. The first must
        // leave no entry, although row3 has a collider there.
        Assert.Equal(["row2"], pressed);
    }
}
