/*
 * Tests WrapGrid, which collects the rows below it in name order and switches off those too far
 * from the visible area of the scroll view. The first frame does this once; after that the rows
 * change only when InitGrid is called, so the tests scroll with MoveRelative and then call it.
 * List builds the scene, and ActiveRows reads the result as row numbers.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

[Collection(WidgetCollection.Name)]
public sealed class WrapGridTests
{
    /// <summary>A 400-high clip area (y -200 .. 200) over rows 100 apart from y = 0 down, named so that name order is row order.</summary>
    private static (UiScene Scene, UIScrollView View, WrapGrid Grid) List(int rows, UIScrollMovement movement = UIScrollMovement.Vertical, bool scrollView = true)
    {
        var scene = new UiScene();
        var view = scene.ScrollView("list", movement, 400f, 400f);
        if (!scrollView)
        {
            // Only the view component is destroyed; its object remains as the parent of the
            // content.
            scene.World.Destroy(view);
        }

        var content = scene.Object("content", view.Transform);
        var vertical = movement == UIScrollMovement.Vertical;
        // Created in reverse so that child order is not already name order.
        for (var i = rows - 1; i >= 0; i--)
        {
            var position = vertical ? new Vector2(0f, -100f * i) : new Vector2(100f * i, 0f);
            // The zero padding keeps text order equal to row order; without it row10 would sort
            // before row2.
            scene.AddWidget<UISprite>($"row{i:D4}", content.Transform, 100, 100, position);
        }

        var grid = content.AddComponent<WrapGrid>();
        return (scene, view, grid);
    }

    /// <summary>
    /// The index in mChildren serves as the row number, which holds because the grid has sorted the
    /// rows by name.
    /// </summary>
    private static int[] ActiveRows(WrapGrid grid) =>
        grid.mChildren.Select((t, i) => (t, i)).Where(p => p.t.SceneObject.ActiveSelf).Select(p => p.i).ToArray();

    [Fact]
    public void At_start_only_rows_within_a_hundred_units_of_the_visible_area_stay_active()
    {
        var (scene, _, grid) = List(20);

        scene.Host.Step();

        // Visible -200 .. 200, kept strictly inside -300 .. 300: rows 0 to 2 (y 0, -100, -200); row 3 at -300 is off.
        Assert.Equal([0, 1, 2], ActiveRows(grid));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"row{i:D4}"), grid.mChildren.Select(t => t.Name));
        Assert.False(grid.mFirstTime);
    }

    [Fact]
    public void Scrolling_changes_nothing_until_the_grid_is_asked_again()
    {
        var (scene, view, grid) = List(1_000);
        scene.Host.Step();

        // Moving the content up by 5050 brings its y = -5050 to the centre of the clip area.
        view.MoveRelative(new Vector3(0f, 5_050f, 0f));
        scene.Host.Step();
        Assert.Equal([0, 1, 2], ActiveRows(grid));

        grid.InitGrid();
        // The visible area now spans rows at y -5250 .. -4850; kept: -5350 < y < -4750.
        Assert.Equal([48, 49, 50, 51, 52, 53], ActiveRows(grid));
    }

    [Fact]
    public void Resetting_the_list_goes_to_its_first_row_while_the_grid_has_put_the_first_rows_away()
    {
        var (scene, view, grid) = List(1_000);
        scene.Host.Step();
        view.ResetPosition();
        var start = view.Transform.LocalPosition;
        view.MoveRelative(new Vector3(0f, 5_050f, 0f));
        // Switches off the first rows, so the reset below has to find the start of the list while
        // those rows are inactive.
        grid.InitGrid();

        view.ResetPosition();
        grid.InitGrid();

        // The first row's top edge at the top of the visible area: rows 0 to 4 lie within a hundred units of it.
        Assert.Equal(start, view.Transform.LocalPosition);
        // Row 0 is 100 high, so its centre sits at y = 150 when its top edge is at 200. Row 4 is
        // then at -250 and kept, while row 5 at -350 is off.
        Assert.Equal([0, 1, 2, 3, 4], ActiveRows(grid));
        // The bounds count inactive rows too: 1,000 rows of 100 give 100,000, although only five
        // are active.
        Assert.Equal(100f * 1_000, view.Bounds.Height);
    }

    [Fact]
    public void Horizontal_lists_measure_along_x()
    {
        var (scene, view, grid) = List(10, UIScrollMovement.Horizontal);
        scene.Host.Step();
        Assert.Equal([0, 1, 2], ActiveRows(grid));

        // The visible area now spans x 100 .. 500 of the content, and rows strictly between 0 and
        // 600 are kept, which leaves out rows 0 and 6.
        view.MoveRelative(new Vector3(-300f, 0f, 0f));
        grid.InitGrid();

        Assert.Equal([1, 2, 3, 4, 5], ActiveRows(grid));
    }

    [Fact]
    public void A_row_under_the_pointer_keeps_its_state()
    {
        var (scene, view, grid) = List(10);
        scene.Host.Step();
        var pressed = grid.mChildren[0].SceneObject;
        pressed.AddComponent<UIBoxCollider>();
        // Row 0 lies at the centre, so the press lands on it. Pointer also runs a frame, which
        // lets the press register before the row moves away.
        scene.Pointer(scene.ScreenOf(Vector2.Zero), down: true);
        // Row 0 ends at y = 600 and row 1 at 500, both beyond the limit of 300, so only the
        // pointer can explain a difference between them.
        view.MoveRelative(new Vector3(0f, 600f, 0f));

        grid.InitGrid();
        // Released before the assertions, because the pointer state is shared with other tests and
        // a failed assertion would skip a later release.
        scene.Pointer(scene.ScreenOf(Vector2.Zero), down: false);

        Assert.True(pressed.ActiveSelf);
        Assert.False(grid.mChildren[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_scroll_view_rows_are_only_collected_and_sorted()
    {
        var (scene, _, grid) = List(10, scrollView: false);

        scene.Host.Step();

        Assert.Equal(10, grid.mChildren.Count);
        Assert.Equal("row0000", grid.mChildren[0].Name);
        // Without a view there is no visible area to measure against, so even row 9 at y = -900
        // stays active.
        Assert.All(grid.mChildren, t => Assert.True(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Without_a_panel_the_grid_says_what_it_needs()
    {
        var scene = new UiScene();
        var grid = scene.Object("content").AddComponent<WrapGrid>();

        // InitGrid is called directly and not through a frame, so the exception reaches the test
        // itself.
        var error = Assert.Throws<InvalidOperationException>(grid.InitGrid);

        Assert.Contains("needs a UIPanel", error.Message);
    }
}
