/*
 * Turns a widget rectangle and texture coordinates into quads, appended to the caller's UIGeometry
 * without clearing it. Sliced builds a grid of four lines per axis, while Filled cuts rectangle
 * and texture by the same share or hands a radial fill to Radial360. No state is kept between
 * calls.
 */
using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>The geometry of sliced and filled sprites.</summary>
public static class UISpriteFill
{
    /// <summary>Nine cells, column by column from the left, each bottom to top; the middle is left out unless <paramref name="fillCenter"/>.</summary>
    public static void Sliced(UIGeometry buffers, UIRect rect, Vector4 border, UIRect outer, UIRect inner, UIFlip flip, bool fillCenter, UIColor32 color)
    {
        var flipX = flip is UIFlip.Horizontally or UIFlip.Both;
        var flipY = flip is UIFlip.Vertically or UIFlip.Both;
        // Borders are left, bottom, right, top in X, Y, Z, W. For a rectangle 0 to 100 with left
        // 10 and right 20 the lines are 0, 10, 80, 100; flipped they are 0, 20, 90, 100, as the
        // right border now lies on the left.
        Span<float> xs = [rect.XMin, rect.XMin + (flipX ? border.Z : border.X), rect.XMax - (flipX ? border.X : border.Z), rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + (flipY ? border.W : border.Y), rect.YMax - (flipY ? border.Y : border.W), rect.YMax];
        // Runs parallel to xs: entry i is the texture coordinate at line i, so a flip reverses the
        // list while the positions still ascend.
        Span<float> us = flipX ? [outer.XMax, inner.XMax, inner.XMin, outer.XMin] : [outer.XMin, inner.XMin, inner.XMax, outer.XMax];
        Span<float> vs = flipY ? [outer.YMax, inner.YMax, inner.YMin, outer.YMin] : [outer.YMin, inner.YMin, inner.YMax, outer.YMax];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !fillCenter)
                {
                    continue;
                }

                buffers.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
        }
    }

    public static void Filled(UIGeometry buffers, UIRect rect, UIRect uv, UIFillDirection direction, float amount, bool invert, UIColor32 color)
    {
        // An empty fill adds no geometry at all.
        if (amount <= 0f)
        {
            return;
        }

        switch (direction)
        {
            case UIFillDirection.Horizontal:
                {
                    var w = rect.Width * amount;
                    // Cutting the texture by the same share uncovers the picture instead of
                    // squeezing it. At amount 0.25 a width of 200 shows 50 units, 0 to 50 or,
                    // inverted, 150 to 200. Mirrored coordinates work as long as Width keeps its
                    // sign.
                    var uw = uv.Width * amount;
                    if (invert)
                    {
                        buffers.AddQuad(rect.XMax - w, rect.YMin, rect.XMax, rect.YMax, uv.XMax - uw, uv.YMin, uv.XMax, uv.YMax, color);
                    }
                    else
                    {
                        buffers.AddQuad(rect.XMin, rect.YMin, rect.XMin + w, rect.YMax, uv.XMin, uv.YMin, uv.XMin + uw, uv.YMax, color);
                    }

                    break;
                }

            case UIFillDirection.Vertical:
                {
                    var h = rect.Height * amount;
                    var uh = uv.Height * amount;
                    if (invert)
                    {
                        buffers.AddQuad(rect.XMin, rect.YMax - h, rect.XMax, rect.YMax, uv.XMin, uv.YMax - uh, uv.XMax, uv.YMax, color);
                    }
                    else
                    {
                        buffers.AddQuad(rect.XMin, rect.YMin, rect.XMax, rect.YMin + h, uv.XMin, uv.YMin, uv.XMax, uv.YMin + uh, color);
                    }

                    break;
                }

            default:
                Radial360(buffers, rect, uv, amount, invert, color);
                break;
        }
    }

    /// <summary>
    /// Four quadrants swept clockwise from twelve o'clock. A partly swept quadrant is the polygon
    /// centre, edge middle, (corner,) sweep point: at most four corners, so one (possibly
    /// degenerate) quad each.
    /// </summary>
    private static void Radial360(UIGeometry buffers, UIRect rect, UIRect uv, float amount, bool invert, UIColor32 color)
    {
        // Directions in a square from -1 to 1: each quadrant runs from its start to its end, and
        // the next one starts there.
        ReadOnlySpan<Vector2> starts = [new(0f, 1f), new(1f, 0f), new(0f, -1f), new(-1f, 0f)];
        ReadOnlySpan<Vector2> ends = [new(1f, 0f), new(0f, -1f), new(-1f, 0f), new(0f, 1f)];
        var center = rect.Center;
        var half = rect.Size * 0.5f;
        var uvCenter = uv.Center;
        var uvHalf = uv.Size * 0.5f;
        // Negating x turns the clockwise sweep into a counter-clockwise one.
        var mirror = invert ? new Vector2(-1f, 1f) : Vector2.One;
        Span<Vector2> poly = stackalloc Vector2[4];
        for (var q = 0; q < 4; q++)
        {
            // This quadrant's share: amount 0.625 is 2.5 quadrants, giving 1, 1, 0.5 and then 0,
            // which ends the loop.
            var f = Math.Clamp((amount * 4f) - q, 0f, 1f);
            if (f <= 0f)
            {
                break;
            }

            var s = starts[q] * mirror;
            var e = ends[q] * mirror;
            // Tangent of the swept angle, which is where the sweep line crosses the square's edge.
            // At f = 0.5 it is 1, exactly the corner.
            var t = MathF.Tan(f * MathF.PI * 0.5f);
            poly[0] = Vector2.Zero;
            poly[1] = s;
            if (f >= 1f)
            {
                // A full quadrant avoids t, since the tangent has no usable value at a right
                // angle.
                poly[2] = s + e;
                poly[3] = e;
            }
            else if (t <= 1f)
            {
                poly[2] = s + (e * t);
                // Before the corner three points are enough; the last is repeated to keep four per
                // quadrant.
                poly[3] = poly[2];
            }
            else
            {
                poly[2] = s + e;
                // Past the corner the line crosses the neighbouring edge: f = 0.75 gives t of
                // about 2.41 and a point 0.41 along s.
                poly[3] = (s / t) + e;
            }

            for (var k = 0; k < 4; k++)
            {
                var n = poly[k];
                // Scaling by the half size stretches the square to the rectangle, so an eighth
                // always ends at a corner whatever the proportions. The three lists must grow
                // together.
                buffers.Vertices.Add(new Vector3(center + (n * half), 0f));
                buffers.Uvs.Add(uvCenter + (n * uvHalf));
                buffers.Colors.Add(color);
            }
        }
    }
}
