/*
 * Checks the vertices, texture coordinates and colours that InverseSlicedSprite generates, a
 * nine-cell sprite whose middle keeps its pixel size while the outer cells take up the extra room.
 * The Sprite helper builds a one-entry atlas and a widget on it; the tests then read GetGeometry
 * and compare it with worked numbers or with an ordinary UISprite of the same size. Flips, odd
 * sizes, a hidden centre, missing borders, the post-fill callback and the vertex colour are each
 * covered on their own.
 */
using System.Numerics;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters here
/// because the colour test sets the static QualitySettings.ActiveColorSpace.
/// </summary>
[Collection(WidgetCollection.Name)]
public sealed class InverseSlicedSpriteTests
{
    // A 200x100 atlas whose entry "frame" sits at (20, 10), 60x40, borders left 10, right 14, top 6, bottom 8.
    private const int AtlasW = 200;
    private const int AtlasH = 100;

    /// <summary>
    /// Generic so that the ordinary UISprite gets exactly the same setup as the inverse one. Each
    /// call makes its own atlas, so a test can replace the entry or set premultiplied alpha for one
    /// sprite alone.
    /// </summary>
    private static T Sprite<T>(UiScene scene, int width, int height, UIFlip flip = UIFlip.Nothing, bool borders = true)
        where T : UISprite, new()
    {
        var atlas = new UIAtlas("atlas", UiScene.FakeTexture(AtlasW, AtlasH));
        atlas.AddSprite(borders ? new UISpriteData("frame", 20, 10, 60, 40, 10, 14, 6, 8) : new UISpriteData("frame", 20, 10, 60, 40));
        var sprite = scene.AddWidget<T>("frame", null, width, height);
        sprite.Atlas = atlas;
        sprite.SpriteName = "frame";
        sprite.Type = UISpriteType.Sliced;
        sprite.Flip = flip;
        sprite.Color = new UIColor(1f, 0.5f, 0.25f, 0.5f);
        return sprite;
    }

    /// <summary>
    /// Reduces the vertices to their grid lines, four per axis for nine cells. Values are compared
    /// exactly, so neighbouring cells must produce the identical float for a shared edge.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Distinct().Order().ToArray();

    /// <summary>
    /// Each row holds the flip, the x and y lines in ascending order, then u and v at those lines,
    /// which is why a flipped axis lists its coordinates descending. Flipped lines worked out: -80
    /// + 14 = -66 and 80 - 10 = 70 across, -50 + 6 = -44 and 50 - 8 = 42 upwards.
    /// </summary>
    public static TheoryData<UIFlip, float[], float[], float[], float[]> Flips => new()
    {
        // Widget 160x100 centred (x -80..80, y -50..50); half(sw) 30, half(ww) 80, half(sh) 20, half(wh) 50.
        // Unflipped x: X1 = -80 + (10 - 30 + 80) = -20, X2 = 80 - (14 - 30 + 80) = 16 (the hole keeps 36 = 60 - 10 - 14).
        // Unflipped y: Y1 = -50 + (6 - 20 + 50) = -14, Y2 = 50 - (8 - 20 + 50) = 12.
        // u: outer 20/200 .. 80/200, inner 30/200 .. 66/200; v: outer 1 - 50/100 .. 1 - 10/100, inner 1 - 42/100 .. 1 - 16/100.
        { UIFlip.Nothing, [-80f, -20f, 16f, 80f], [-50f, -14f, 12f, 50f], [0.1f, 0.15f, 0.33f, 0.4f], [0.5f, 0.58f, 0.84f, 0.9f] },
        // Flipped axes take the usual sliced lines (X1 = X0 + R, X2 = X3 - L) and mirror the texture coordinates.
        { UIFlip.Horizontally, [-80f, -66f, 70f, 80f], [-50f, -14f, 12f, 50f], [0.4f, 0.33f, 0.15f, 0.1f], [0.5f, 0.58f, 0.84f, 0.9f] },
        { UIFlip.Vertically, [-80f, -20f, 16f, 80f], [-50f, -44f, 42f, 50f], [0.1f, 0.15f, 0.33f, 0.4f], [0.9f, 0.84f, 0.58f, 0.5f] },
        { UIFlip.Both, [-80f, -66f, 70f, 80f], [-50f, -44f, 42f, 50f], [0.4f, 0.33f, 0.15f, 0.1f], [0.9f, 0.84f, 0.58f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Nine_cells_keep_the_hole_at_its_pixel_size_with_the_atlas_coordinates(UIFlip flip, float[] xs, float[] ys, float[] us, float[] vs)
    {
        var sprite = Sprite<InverseSlicedSprite>(new UiScene(), 160, 100, flip);

        var g = sprite.GetGeometry();

        // Nine cells of four vertices each, with no vertex shared between cells.
        Assert.Equal(36, g.Count);
        // Column by column, each bottom to top; each cell bottom-left, top-left, top-right, bottom-right.
        var k = 0;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                (int Col, int Row)[] corners = [(i, j), (i, j + 1), (i + 1, j + 1), (i + 1, j)];
                foreach (var (col, row) in corners)
                {
                    Assert.Equal(new Vector3(xs[col], ys[row], 0f), g.Vertices[k]);
                    Assert.Equal(us[col], g.Uvs[k].X, 5);
                    Assert.Equal(vs[row], g.Uvs[k].Y, 5);
                    k++;
                }
            }
        }

        // Channels are rounded, not cut off: 0.5 * 255 = 127.5 gives 128 and 0.25 * 255 = 63.75
        // gives 64.
        Assert.All(g.Colors, c => Assert.Equal(new UIColor32(255, 128, 64, 128), c));
    }

    /// <summary>
    /// The shift is half the widget width minus half the sprite width. At 160 it is 80 - 30 = 50,
    /// which takes the usual lines -70 and 66 to -20 and 16.
    /// </summary>
    [Theory]
    [InlineData(60, 40, 0f)]     // the sprite's own size: no centring term
    [InlineData(160, 40, 50f)]   // 100 wider, both even: the inner lines move 50 each way
    public void Compared_with_the_usual_sliced_sprite_only_the_inner_lines_move(int width, int height, float shift)
    {
        var scene = new UiScene();
        var inverse = Sprite<InverseSlicedSprite>(scene, width, height);
        var usual = Sprite<UISprite>(scene, width, height);
        // Equal top and bottom borders, so the vertical lines agree as well at the sprite's height.
        inverse.Atlas!.AddSprite(new UISpriteData("frame", 20, 10, 60, 40, 10, 14, 7, 7));
        // With 7 on both sides and a height of 40, the inner y lines of both sprites fall on -13
        // and 13.
        usual.Atlas!.AddSprite(new UISpriteData("frame", 20, 10, 60, 40, 10, 14, 7, 7));
        inverse.SpriteName = usual.SpriteName = "frame";

        var xsInverse = Distinct(inverse.GetGeometry().Vertices.Select(v => v.X));
        var xsUsual = Distinct(usual.GetGeometry().Vertices.Select(v => v.X));

        Assert.Equal([xsUsual[0], xsUsual[1] + shift, xsUsual[2] - shift, xsUsual[3]], xsInverse);
        Assert.Equal(Distinct(usual.GetGeometry().Vertices.Select(v => v.Y)), Distinct(inverse.GetGeometry().Vertices.Select(v => v.Y)));
        Assert.Equal(usual.GetGeometry().Uvs, inverse.GetGeometry().Uvs);
    }

    [Fact]
    public void Odd_sprite_sizes_halve_towards_zero()
    {
        var sprite = Sprite<InverseSlicedSprite>(new UiScene(), 100, 40);
        sprite.Atlas!.AddSprite(new UISpriteData("frame", 20, 10, 31, 40, 10, 14, 6, 8));
        sprite.MarkAsChanged();

        var xs = Distinct(sprite.GetGeometry().Vertices.Select(v => v.X));

        // Half of 31 is taken as 15, so the line lies at -50 + 45 = -5; halving to 15.5 would put
        // it at -5.5.
        Assert.Equal(-50f + (10f - 15f + 50f), xs[1]);
    }

    [Fact]
    public void Hidden_centre_no_borders_and_other_types_append_only_what_they_should()
    {
        var scene = new UiScene();
        var noCentre = Sprite<InverseSlicedSprite>(scene, 160, 100);
        noCentre.FillCenter = false;
        var noBorders = Sprite<InverseSlicedSprite>(scene, 160, 100, borders: false);
        var simple = Sprite<InverseSlicedSprite>(scene, 160, 100);
        simple.Type = UISpriteType.Simple;

        var cells = noCentre.GetGeometry().Vertices.Chunk(4).ToArray();
        Assert.Equal(8, cells.Length);
        // The centre cell is recognised by its bottom-left corner, the first vertex of each group
        // of four, at the inner lines x = -20 and y = -14.
        Assert.DoesNotContain(cells, cell => cell[0] == new Vector3(-20f, -14f, 0f));
        Assert.Equal(0, noBorders.GetGeometry().Count);
        Assert.Equal(0, simple.GetGeometry().Count);
    }

    [Fact]
    public void Post_fill_callback_gets_the_vertex_count_from_before_the_fill_once()
    {
        var sprite = Sprite<FillableSprite>(new UiScene(), 160, 100);
        var seen = new List<(int Offset, int Count)>();
        sprite.OnPostFill = (_, offset, g) => seen.Add((offset, g.Count));
        var shared = new UIGeometry();
        // Four vertices already in the buffer make the offset differ from zero: the fill starts at
        // 4 and ends at 4 + 36 = 40.
        shared.AddQuad(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, default);

        sprite.GetGeometry();
        sprite.FillInto(shared);

        Assert.Equal([(0, 36), (4, 40)], seen);
    }

    /// <summary>
    /// Makes the inherited OnFill callable from the test, so the sprite can append to a buffer that
    /// already holds other geometry.
    /// </summary>
    private sealed class FillableSprite : InverseSlicedSprite
    {
        public void FillInto(UIGeometry buffers) => OnFill(buffers);
    }

    /// <summary>
    /// Premultiplying scales the colour by alpha 0.5, so 0.25 becomes 0.125 and then 32. In linear
    /// space the sRGB curve takes 0.5 to about 0.214, giving 55, and 0.25 to about 0.051, giving
    /// 13. Alpha is 128 in all rows.
    /// </summary>
    [Theory]
    [InlineData(false, ColorSpace.Gamma, 255, 128, 64, 128)]
    [InlineData(true, ColorSpace.Gamma, 128, 64, 32, 128)]
    [InlineData(false, ColorSpace.Linear, 255, 55, 13, 128)]
    public void Vertex_colour_follows_premultiplied_alpha_and_the_colour_space(bool premultiplied, ColorSpace space, byte r, byte g, byte b, byte a)
    {
        var scene = new UiScene();
        QualitySettings.ActiveColorSpace = space;
        var sprite = Sprite<InverseSlicedSprite>(scene, 160, 100);
        sprite.Atlas!.PremultipliedAlpha = premultiplied;

        Assert.Equal(new UIColor32(r, g, b, a), sprite.drawingColor);
    }
}
