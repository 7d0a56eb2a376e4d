/*
 * Tests how UIPagedView picks a page from a drag, flick, wheel step or call, glides to it,
 * reorders its pages when looping and keeps its dots in step. A typical test puts the view on a
 * page with Rest, acts through Drag, Input or a paging call, then calls Settle before it reads the
 * result, because the glide takes several frames. Drag amounts run from 0 at the first page to 1
 * at the last. With looping, CurrentPage is a position in pageItems and not a page's name, so
 * those tests check ShownPage as well.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

[Collection(WidgetCollection.Name)]
public sealed class UIPagedViewTests
{
    public static TheoryData<float, float, int> Releases => new()
    {
        // page widths dragged (negative: to the left), real seconds, page reached from page 2 of 5
        { -0.7f, 1f, 3 },     // slow but past 0.618 of a page
        { -1.2f, 1f, 4 },     // one page more per whole width
        { -0.5f, 1f, 2 },     // short and slow: back to the page
        { 0.7f, 1f, 1 },
        { -0.2f, 0.1f, 3 },   // a flick: 40 units in 0.1 s is 400 units per second
        { 0.2f, 0.1f, 1 },
        { -0.2f, 1f, 2 },     // the same distance slowly
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_turns_pages_by_drag_length_or_flick_speed(float widths, float seconds, int reached)
    {
        var f = new PagedViewFixture(5);
        f.Rest(2);

        f.Drag(2, widths, seconds);
        f.Settle();

        Assert.Equal(reached, f.Pager.CurrentPage);
        // Five pages have four steps between them, so page 3 rests at 3 / 4 = 0.75.
        Assert.Equal(reached / 4f, f.Pager.getCurrentDragAmount(), 3);
        Assert.Equal(reached.ToString(System.Globalization.CultureInfo.InvariantCulture), f.ShownPage());
        // A release that falls back to the page it started from is no page change and raises
        // neither event.
        Assert.Equal(reached == 2 ? [] : ["begin pager", "end pager"], f.Events.Calls);
    }

    [Fact]
    public void The_glide_eases_by_frame_time_and_reports_the_end_once()
    {
        var f = new PagedViewFixture(5);

        f.Pager.pageRight(1, false);
        Assert.True(f.Pager.IsAnimating);
        // The target is set at once, one step of 1 / (5 - 1), while the current amount only starts
        // to move with the next frame.
        Assert.Equal(0.25f, f.Pager.targetDragAmount);
        f.Scene.Host.StepBy(0.1f);

        // One frame of 0.1 s at velocity 5 covers half the way.
        Assert.Equal(0.125f, f.Pager.currentDragAmount, 4);
        Assert.Equal(0.125f, f.View.DragAmount.X, 3);
        f.Settle();
        // Frames after the glide has ended must not raise the end event again.
        f.Scene.Host.Step(5);
        Assert.Equal(["begin pager", "end pager"], f.Events.Calls);
    }

    [Fact]
    public void Pages_outside_the_view_and_the_ends_without_looping_only_settle_the_view()
    {
        var f = new PagedViewFixture(3);
        f.Rest(0);
        // Moves the view off its page without a paging call, so that the refused calls below have
        // something to settle back.
        f.View.SetDragAmount(0.1f, 0f, updateScrollbars: false);

        f.Pager.gotoPage(-1);
        Assert.Equal((0, 0f), (f.Pager.TargetPage, f.Pager.targetDragAmount));
        // Valid pages are 0 to 2 here, so both -1 and 3 are out of range and leave page 0 as the
        // target.
        f.Pager.gotoPage(3);
        f.Pager.pageLeft(1, true);
        f.Settle();

        Assert.Equal(0, f.Pager.CurrentPage);
        Assert.Equal(0f, f.View.DragAmount.X, 3);
        Assert.Empty(f.Events.Calls);
    }

    /// <summary>
    /// With a single page there are no steps to divide the drag range by, so the target amount has
    /// to be 0 and not the result of 0 / 0.
    /// </summary>
    [Fact]
    public void With_one_page_every_target_is_the_start_and_paging_right_resets()
    {
        var f = new PagedViewFixture(1);
        f.View.SetDragAmount(0.5f, 0f, updateScrollbars: false);

        f.Pager.pageRight(1, true);

        Assert.Equal(0, f.Pager.TargetPage);
        Assert.Equal(0f, f.Pager.targetDragAmount);
        Assert.Empty(f.Events.Calls);
    }

    [Fact]
    public void Looping_drag_wraps_the_last_page_in_front_once_and_a_short_release_returns()
    {
        var f = new PagedViewFixture(4, loop: true);
        f.Rest(0);

        // Dragging right from the first page uncovers the space in front of it, which the last
        // page has to fill during the drag. At 0.3 of a width the slow release is too short to
        // turn the page.
        f.Drag(0, 0.3f, 1f);
        f.Settle();

        Assert.Equal(["3", "0", "1", "2"], f.Pager.pageItems!.Select(p => p.Name));
        // Page 3 moves from x = 600 to one width before page 0, which itself stays at 0.
        Assert.Equal(-200f, f.Pages[3].LocalPosition.X);
        // The same page is shown as before, but it now stands second in the order, so its index
        // went from 0 to 1.
        Assert.Equal(1, f.Pager.CurrentPage);
        Assert.Equal("0", f.ShownPage());
        // The wrap has its own event; no begin event comes, since the release returns to the page
        // it left.
        Assert.Equal(["wrap left pager", "end pager"], f.Events.Calls);
        Assert.False(f.Pager.wrapped);
    }

    [Fact]
    public void Paging_left_from_the_first_looping_page_wraps_and_still_reports_the_end()
    {
        var f = new PagedViewFixture(4, loop: true);
        f.Rest(0);

        f.Pager.pageLeft(1, true);
        f.Settle();

        Assert.Equal(["3", "0", "1", "2"], f.Pager.pageItems!.Select(p => p.Name));
        // Page 3 was put in front and then paged to, so index 0 now means the page named 3. Unlike
        // the short drag, this is a page change and raises the begin event too.
        Assert.Equal((0, "3"), (f.Pager.CurrentPage, f.ShownPage()));
        Assert.Equal(["wrap left pager", "begin pager", "end pager"], f.Events.Calls);
    }

    [Fact]
    public void Looping_past_the_last_page_brings_the_first_round_and_reset_loop_restores_the_name_order()
    {
        var f = new PagedViewFixture(4, loop: true);
        f.Rest(3);

        // A drag to the left by 0.7 of a width is long enough to turn one page, and past the last
        // page that means page 0 moved to the end of the order.
        f.Drag(3, -0.7f, 1f);
        f.Settle();

        Assert.Equal(["1", "2", "3", "0"], f.Pager.pageItems!.Select(p => p.Name));
        Assert.Equal("0", f.ShownPage());
        f.Pager.resetLoop();
        f.Settle();
        Assert.Equal(["0", "1", "2", "3"], f.Pager.pageItems!.Select(p => p.Name));
        // Both the order of the items and their places are restored: f.Pages keeps the creation
        // order, so page 0 must be back at x = 0 and page 3 at 600.
        Assert.Equal([0f, 200f, 400f, 600f], f.Pages.Select(p => p.LocalPosition.X));
        Assert.Equal((0, "0"), (f.Pager.CurrentPage, f.ShownPage()));
    }

    /// <summary>
    /// The threshold lies above 0.09 and no higher than 0.1, which already counts. The sign gives
    /// the direction, positive to the right, and a full step of -1 still turns a single page.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2)]
    [InlineData(-0.09f, 2)]
    [InlineData(0.1f, 3)]
    [InlineData(-1f, 1)]
    public void Wheel_steps_under_the_threshold_are_ignored(float delta, int reached)
    {
        var f = new PagedViewFixture(5);
        f.Rest(2);

        f.Input(2).OnScroll(delta);
        f.Settle();

        Assert.Equal(reached, f.Pager.CurrentPage);
    }

    [Fact]
    public void Soft_clipping_widens_the_content_by_its_band()
    {
        var f = new PagedViewFixture(3, clipping: UIClipping.SoftClip);
        f.View.Panel.ClipSoftness = new Vector2(10f, 10f);
        // The clip starts at -100..100 and moves by 100, so 110 units of the widened content are
        // hidden on the left and 310 on the right. The pager therefore reports about 0.262, not
        // the 0.25 set here.
        f.View.SetDragAmount(0.25f, 0f, updateScrollbars: false);

        // Content -100..500 widened to -110..510; clip -0..200 after a quarter of the 400 range.
        Assert.Equal(110f / (110f + 310f), f.Pager.getCurrentDragAmount(), 4);
    }

    [Fact]
    public void Page_objects_sort_numbers_first_then_names_without_case()
    {
        var scene = new UiScene();
        var items = new[] { "10", "2", "b", "A" }.Select(n => scene.Object(n).Transform).ToArray();

        Array.Sort(items, UIPagedView.CompareObjectName.Instance);

        // As text "10" would come before "2"; compared as numbers, 2 comes first.
        Assert.Equal(["2", "10", "A", "b"], items.Select(t => t.Name));
        Assert.True(UIPagedView.CompareObjectName.IsNumeric("-12"));
        Assert.False(UIPagedView.CompareObjectName.IsNumeric("12a"));
    }

    [Fact]
    public void Dots_are_built_round_the_template_and_follow_the_target_page()
    {
        var f = new PagedViewFixture(3);
        var dots = f.Scene.Object("dots", position: new Vector2(0f, -150f));
        var plain = f.Scene.AddWidget<UISprite>("dot", dots.Transform, 10, 10, new Vector2(50f, 0f));
        var current = f.Scene.AddWidget<UISprite>("current", dots.Transform, 12, 12, new Vector2(0f, 3f));
        f.Pager.templateDotSpr = plain;
        f.Pager.templateCurrentDotSpr = current;

        // Setting the count builds the dots, so both templates must be assigned before it.
        f.Pager.TotalPages = 3;
        f.Pager.pageRight(1, false);

        SceneObject Dot(string name) => dots.Transform.Find(name)!.SceneObject;
        // Centred on the template's x = 50 with 30 between dots: 20, 50, 80.
        Assert.Equal([20f, 50f, 80f], Enumerable.Range(0, 3).Select(i => Dot("spr_dot_" + i).Transform.LocalPosition.X));
        // The plain dot of target page 1 is hidden, because the current dot takes its place.
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(i => Dot("spr_dot_" + i).ActiveSelf));
        // The current dot takes its x from the page's dot but keeps the y of 3 from its own
        // template.
        Assert.Equal(new Vector3(50f, 3f, 0f), Dot("spr_current_dot").Transform.LocalPosition);

        // A new count replaces the old dots: the third is gone, and a second current dot must not
        // be left beside the first.
        f.Pager.TotalPages = 2;
        Assert.Null(dots.Transform.Find("spr_dot_2"));
        Assert.Single(dots.Transform.Children, c => c.Name == "spr_current_dot");
    }

    [Fact]
    public void Looping_dots_mark_the_page_shown_through_every_wrap()
    {
        var f = new PagedViewFixture(5, loop: true);
        var dots = f.Scene.Object("dots", position: new Vector2(0f, -150f));
        f.Pager.templateDotSpr = f.Scene.AddWidget<UISprite>("dot", dots.Transform, 10, 10, new Vector2(0f, 0f));
        f.Pager.templateCurrentDotSpr = f.Scene.AddWidget<UISprite>("current", dots.Transform, 12, 12, new Vector2(0f, 0f));
        f.Pager.TotalPages = 5;
        f.Rest(2);

        // The dot a player sees lit, as the hidden plain dot and the current dot's place tell it.
        string Marked()
        {
            // Single throws unless exactly one plain dot is hidden, so two marks or none fail the
            // test here.
            var hidden = Enumerable.Range(0, 5).Single(i => !dots.Transform.Find("spr_dot_" + i)!.SceneObject.ActiveSelf);
            var x = dots.Transform.Find("spr_current_dot")!.LocalPosition.X;
            // The current dot must stand where the hidden dot would be; otherwise the two signs
            // name different pages.
            Assert.Equal(f.Pager.dotBeginX + (f.Pager.dotSpace * hidden), x);
            return hidden.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // Wheel steps to the left past the first page, then on to the right past the wrapped one.
        var steps = new (Action Step, string Shown)[]
        {
            (() => f.Input(2).OnScroll(-1f), "1"),
            (() => f.Input(1).OnScroll(-1f), "0"),
            (() => f.Input(0).OnScroll(-1f), "4"),
            (() => f.Input(4).OnScroll(1f), "0"),
            (() => f.Drag(0, 0.8f, 1f), "4"),
            (f.Pager.resetLoop, "0"),
        };
        foreach (var (step, shown) in steps)
        {
            step();
            f.Settle();
            Assert.Equal(shown, f.ShownPage());
            Assert.Equal(shown, Marked());
        }
    }

    [Fact]
    public void Page_count_changes_without_dot_templates_make_no_dots()
    {
        var f = new PagedViewFixture(3);
        // Counted before the change, so that a dot container left at the top level of the world
        // would be noticed.
        var before = f.Scene.World.Roots.Count;

        f.Pager.TotalPages = 5;

        Assert.Equal(5, f.Pager.TotalPages);
        Assert.Null(f.Pager.dotsGo);
        Assert.Equal(before, f.Scene.World.Roots.Count);
        // The count may exceed the page objects present: 5 is accepted with 3 children, and no
        // pages are created to match it.
        Assert.Equal(3, f.View.Transform.ChildCount);
    }
}
