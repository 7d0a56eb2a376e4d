using System.Numerics;
using Fernwhistle.Desktop.Game;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Desktop.Tests.Game;

public sealed class OverlayPlacementTests
{
    // A 540x960 window, a 150x90 overlay, log lines down to y 70; a corner spot is 6 pixels in from the edges.
    private static readonly UIRect BottomRow = new(0f, 860f, 540f, 950f);
    private static readonly UIRect TopRightButton = new(440f, 80f, 530f, 120f);
    private static readonly UIRect TopLeftButton = new(10f, 80f, 100f, 120f);

    public static TheoryData<UIRect[], Vector2> Cases => new()
    {
        { [], new Vector2(384f, 864f) },
        { [new UIRect(400f, 900f, 530f, 940f)], new Vector2(6f, 864f) },
        { [BottomRow], new Vector2(384f, 76f) },
        { [BottomRow, TopRightButton], new Vector2(6f, 76f) },

        // Every corner taken: the lowest free place up the right edge, just above the row.
        { [BottomRow, TopRightButton, TopLeftButton], new Vector2(384f, 768f) },

        // Nowhere free: the bottom-right corner after all.
        { [new UIRect(0f, 0f, 540f, 960f)], new Vector2(384f, 864f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_overlay_takes_a_free_corner_then_a_free_place_up_an_edge(UIRect[] controls, Vector2 expected)
    {
        var at = OverlayPlacement.Find(new Vector2(540f, 960f), new Vector2(150f, 90f), 70f, controls);

        Assert.Equal(expected, at);
    }
}
