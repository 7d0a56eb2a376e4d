/*
 * Checks the vertices a sprite produces: partial fills, slicing with borders, rebuilding after a
 * change, and a subclass with its own fill. Most tests take a sprite from the Sprite helper and
 * read GetGeometry directly, in the widget's local units; the last goes through a full draw.
 * Vertices come in groups of four per quad, which Area and the expected counts rely on.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class SpriteGeometryTests
{
    /// <summary>
    /// The widget is 200x100 and centred, so its vertices run from -100 to 100 and from -50 to 50,
    /// while the atlas image is 100x100 and gets stretched. The border applies to all four sides.
    /// </summary>
    private static UISprite Sprite(UiScene scene, UISpriteType type, int border = 0)
    {
        var atlas = new UIAtlas("atlas", UiScene.FakeTexture(256, 256));
        atlas.AddSprite(new UISpriteData("bar", 0, 0, 100, 100, border, border, border, border));
        var sprite = scene.AddWidget<UISprite>("bar", null, 200, 100, Vector2.Zero);
        sprite.Atlas = atlas;
        sprite.SpriteName = "bar";
        sprite.Type = type;
        return sprite;
    }

    /// <summary>Covered area of the quads (each a convex polygon of four corners, possibly with two equal).</summary>
    private static float Area(UIGeometry g)
    {
        // Sums the cross products of neighbouring corners, which gives twice the signed area. The
        // sign is dropped after the sum, so the quads must all wind the same way or they would
        // cancel out. Two equal corners add nothing, so triangles come out right.
        var area = 0f;
        for (var q = 0; q < g.Count; q += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var a = g.Vertices[q + k];
                // The remainder leads from the last corner back to the first and closes the
                // polygon.
                var b = g.Vertices[q + ((k + 1) % 4)];
                area += (a.X * b.Y) - (b.X * a.Y);
            }
        }

        return MathF.Abs(area) / 2f;
    }

    /// <summary>
    /// The eighth of a circle shows how area and angle go together: 0.125 * 20000 = 2500, which is
    /// the triangle (0, 0), (0, 50), (100, 50). Its bounding box equals that of the full quarter,
    /// so the area check is what tells the two apart.
    /// </summary>
    public static TheoryData<UIFillDirection, float, bool, float, float, float, float, float> Fills => new()
    {
        // direction, amount, invert -> covered fraction, bounding box x0, y0, x1, y1 (widget 200x100 centred)
        { UIFillDirection.Horizontal, 0.25f, false, 0.25f, -100f, -50f, -50f, 50f },
        { UIFillDirection.Horizontal, 0.25f, true, 0.25f, 50f, -50f, 100f, 50f },
        { UIFillDirection.Vertical, 0.5f, false, 0.5f, -100f, -50f, 100f, 0f },
        { UIFillDirection.Vertical, 0.5f, true, 0.5f, -100f, 0f, 100f, 50f },
        { UIFillDirection.Radial360, 0.25f, false, 0.25f, 0f, 0f, 100f, 50f },      // clockwise from twelve: the top-right quarter
        { UIFillDirection.Radial360, 0.5f, false, 0.5f, 0f, -50f, 100f, 50f },
        { UIFillDirection.Radial360, 0.25f, true, 0.25f, -100f, 0f, 0f, 50f },      // inverted: counter-clockwise
        { UIFillDirection.Radial360, 0.125f, false, 0.125f, 0f, 0f, 100f, 50f },    // half a quadrant: a triangle to the corner
        { UIFillDirection.Radial360, 1f, false, 1f, -100f, -50f, 100f, 50f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_sprite_covers_the_fill_amount_from_the_right_side(UIFillDirection direction, float amount, bool invert, float fraction, float x0, float y0, float x1, float y1)
    {
        var scene = new UiScene();
        var sprite = Sprite(scene, UISpriteType.Filled);
        sprite.FillDirection = direction;
        sprite.Invert = invert;
        sprite.FillAmount = amount;

        var g = sprite.GetGeometry();

        // The area alone would accept a fill from the wrong side, and the box alone a wrong shape,
        // so both are checked.
        Assert.Equal(fraction * 200f * 100f, Area(g), 1);
        Assert.Equal(x0, g.Vertices.Min(v => v.X), 3);
        Assert.Equal(y0, g.Vertices.Min(v => v.Y), 3);
        Assert.Equal(x1, g.Vertices.Max(v => v.X), 3);
        Assert.Equal(y1, g.Vertices.Max(v => v.Y), 3);
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_geometry_is_rebuilt_only_after_a_change()
    {
        var scene = new UiScene();
        var sprite = Sprite(scene, UISpriteType.Filled);
        var fills = 0;
        sprite.OnPostFill = (_, _, _) => fills++;

        sprite.GetGeometry();
        sprite.GetGeometry();
        sprite.FillAmount = 0f;
        var empty = sprite.GetGeometry();

        Assert.Equal(0, empty.Count);
        // The first call fills, the second reuses the result, and the new amount causes one more
        // fill. The callback runs even when that fill leaves no vertices.
        Assert.Equal(2, fills);
    }

    [Fact]
    public void Sliced_sprite_keeps_borders_and_can_leave_out_the_middle()
    {
        var scene = new UiScene();
        var sprite = Sprite(scene, UISpriteType.Sliced, border: 10);

        var xs = sprite.GetGeometry().Vertices.Select(v => v.X).Distinct().Order().ToArray();
        // The borders keep their 10 units at both ends although the image is stretched from 100 to
        // 200.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        // Three columns by three rows make 9 quads of 4 vertices; without the middle one 8 remain,
        // so 32.
        Assert.Equal(36, sprite.GetGeometry().Count);

        sprite.FillCenter = false;
        Assert.Equal(32, sprite.GetGeometry().Count);
    }

    [Fact]
    public void A_widget_can_replace_the_fill()
    {
        var scene = new UiScene();
        var atlas = new UIAtlas("atlas", UiScene.FakeTexture(64, 64));
        atlas.AddSprite(new UISpriteData("dot", 0, 0, 8, 8));
        var custom = scene.World.CreateObject("custom", scene.RootObject.Transform).AddComponent<TwoQuadSprite>();
        custom.Atlas = atlas;
        custom.SpriteName = "dot";

        var quads = Assert.Single(scene.Draw().Quads);

        // Both quads arrive in one recorded entry: 2 * 4 vertices.
        Assert.Equal(8, quads.Vertices.Length);
    }

    /// <summary>
    /// Runs the base fill twice on the same buffers. The second run must append to the first, not
    /// replace it.
    /// </summary>
    private sealed class TwoQuadSprite : UISprite
    {
        protected override void OnFill(UIGeometry buffers)
        {
            base.OnFill(buffers);
            base.OnFill(buffers);
        }
    }
}
