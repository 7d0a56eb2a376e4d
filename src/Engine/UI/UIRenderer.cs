using System.Numerics;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Draws a world's UI: cameras in ascending depth, each camera's widgets in panel-depth, depth and
/// tree order, with the clip rectangle of their panels. Geometry comes from the widgets' caches;
/// only the move to window pixels happens every frame, into a buffer reused between frames (one per drawing thread).
/// </summary>
public static class UIRenderer
{
    // Per thread: two runs may draw at once (tests), each on its own main thread.
    [ThreadStatic] private static UIVertex[]? scratch;

    private static UIVertex[] Buffer => scratch ??= new UIVertex[256];

    public static void Draw(World world, IUiDrawBackend backend, int screenWidth, int screenHeight)
    {
        var system = UISystem.For(world);
        backend.Begin(screenWidth, screenHeight);
        foreach (var camera in system.CamerasByDepth())
        {
            system.Walker.Collect(camera, screenWidth, screenHeight);
            UIRect? clip = null;
            backend.SetClip(null);
            foreach (var entry in system.Walker.Widgets)
            {
                // Renderers are not cut by panels: a clipping shader on their material does that.
                UIRect? wanted = entry.Renderer is null && entry.Panel is { HasScreenClip: true } p ? p.ScreenClip : null;
                if (wanted != clip)
                {
                    clip = wanted;
                    backend.SetClip(clip);
                }

                if (clip is { IsEmpty: true } || entry.Alpha <= 0f)
                {
                    continue;
                }

                if (entry.Renderer is { } renderer)
                {
                    DrawRenderer(backend, renderer, entry);
                }
                else
                {
                    DrawWidget(backend, entry);
                }
            }

            backend.SetClip(null);
        }

        backend.End();
    }

    private static void DrawWidget(IUiDrawBackend backend, in UIWalkEntry entry)
    {
        var widget = entry.Widget!;
        var rebuilt = widget.IsGeometryDirty;
        var geometry = widget.GetGeometry();
        if (rebuilt && entry.Panel is { } panel)
        {
            panel.NotifyGeometryUpdated(widget.World.Time.FrameCount);
        }

        var quads = geometry.Count / 4;
        if (quads > 0)
        {
            var soft = entry.Panel is { } p && p.TryGetSoftClip(out _, out _);
            // A soft-clipped quad may be cut into up to nine pieces so the fade band has vertices of its own.
            Reserve(quads * 4 * (soft ? 9 : 1));
            var written = 0;
            for (var q = 0; q < quads; q++)
            {
                written = soft ? EmitSoft(geometry, q * 4, entry, written) : EmitPlain(geometry, q * 4, entry, written);
            }

            backend.DrawQuads(widget.MainTexture, Buffer.AsSpan(0, written));
        }

        widget.EmitExtra(new UIDrawContext(backend, entry.LocalToScreen, entry.Alpha, entry.Panel));
    }

    private static void DrawRenderer(IUiDrawBackend backend, Renderer renderer, in UIWalkEntry entry)
    {
        var geometry = renderer.GetGeometry();
        var quads = geometry.Count / 4;
        if (quads == 0)
        {
            return;
        }

        Reserve(quads * 4);
        var written = 0;
        for (var q = 0; q < quads; q++)
        {
            written = EmitPlain(geometry, q * 4, entry, written);
        }

        backend.DrawQuads(renderer.Texture, Buffer.AsSpan(0, written), renderer.DrawMaterial);
    }

    private static void Reserve(int count)
    {
        if (Buffer.Length < count)
        {
            scratch = new UIVertex[Math.Max(count, Buffer.Length * 2)];
        }
    }

    private static int EmitPlain(UIGeometry g, int first, in UIWalkEntry entry, int written)
    {
        var buffer = Buffer;
        for (var k = 0; k < 4; k++)
        {
            var v = g.Vertices[first + k];
            var uv = g.Uvs[first + k];
            buffer[written++] = new UIVertex(
                UIDrawContext.ToScreen(entry.LocalToScreen, v.X, v.Y),
                new Vector2(uv.X, 1f - uv.Y),
                g.Colors[first + k].WithAlphaFactor(entry.Alpha));
        }

        return written;
    }

    /// <summary>
    /// A quad under soft clipping: an axis-aligned one is cut at the inner edges of the fade band
    /// and every piece gets the fade at its own corners, which the linear interpolation between
    /// them then reproduces exactly; any other quad fades by its corners only.
    /// </summary>
    private static int EmitSoft(UIGeometry g, int first, in UIWalkEntry entry, int written)
    {
        var buffer = Buffer;
        var panel = entry.Panel!;
        panel.TryGetSoftClip(out var clip, out var softness);
        var m = entry.LocalToScreen;
        var bl = g.Vertices[first];
        var tr = g.Vertices[first + 2];
        var s0 = UIDrawContext.ToScreen(m, bl.X, bl.Y);
        var s1 = UIDrawContext.ToScreen(m, g.Vertices[first + 1].X, g.Vertices[first + 1].Y);
        var s2 = UIDrawContext.ToScreen(m, tr.X, tr.Y);
        var s3 = UIDrawContext.ToScreen(m, g.Vertices[first + 3].X, g.Vertices[first + 3].Y);
        var aligned = NearlyEqual(s0.X, s1.X) && NearlyEqual(s2.X, s3.X) && NearlyEqual(s1.Y, s2.Y) && NearlyEqual(s0.Y, s3.Y);
        if (!aligned || s0.X == s2.X || s0.Y == s2.Y)
        {
            var start = written;
            written = EmitPlain(g, first, entry, written);
            for (var i = start; i < written; i++)
            {
                buffer[i].Color = buffer[i].Color.WithAlphaFactor(panel.SoftFadeAt(buffer[i].Position));
            }

            return written;
        }

        var inner = new UIRect(clip.XMin + softness.X, clip.YMin + softness.Y, clip.XMax - softness.X, clip.YMax - softness.Y);
        if (inner.Contains(s0) && inner.Contains(s2))
        {
            return EmitPlain(g, first, entry, written);
        }

        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        var nx = Cuts(s0.X, s2.X, clip.XMin + softness.X, clip.XMax - softness.X, xs);
        var ny = Cuts(s0.Y, s2.Y, clip.YMin + softness.Y, clip.YMax - softness.Y, ys);
        for (var i = 0; i + 1 < nx; i++)
        {
            for (var j = 0; j + 1 < ny; j++)
            {
                // Same corner order as the source quad: bottom-left, top-left, top-right, bottom-right.
                buffer[written++] = Corner(g, first, entry, s0, s2, xs[i], ys[j]);
                buffer[written++] = Corner(g, first, entry, s0, s2, xs[i], ys[j + 1]);
                buffer[written++] = Corner(g, first, entry, s0, s2, xs[i + 1], ys[j + 1]);
                buffer[written++] = Corner(g, first, entry, s0, s2, xs[i + 1], ys[j]);
            }
        }

        return written;
    }

    /// <summary>The span from a to b with the band lines that fall strictly inside it, in the direction a to b.</summary>
    private static int Cuts(float a, float b, float low, float high, Span<float> cuts)
    {
        var n = 0;
        cuts[n++] = a;
        var (first, second) = a < b ? (low, high) : (high, low);
        if (Between(first, a, b))
        {
            cuts[n++] = first;
        }

        if (Between(second, a, b) && second != first)
        {
            cuts[n++] = second;
        }

        cuts[n++] = b;
        return n;
    }

    private static bool Between(float v, float a, float b) => a < b ? v > a && v < b : v < a && v > b;

    private static UIVertex Corner(UIGeometry g, int first, in UIWalkEntry entry, Vector2 s0, Vector2 s2, float x, float y)
    {
        // Bilinear weights across the quad from its bottom-left (s0) to its top-right (s2) corner.
        var u = (x - s0.X) / (s2.X - s0.X);
        var v = (y - s0.Y) / (s2.Y - s0.Y);
        var uv = Bilinear(g.Uvs[first], g.Uvs[first + 1], g.Uvs[first + 2], g.Uvs[first + 3], u, v);
        var c0 = g.Colors[first];
        var c1 = g.Colors[first + 1];
        var c2 = g.Colors[first + 2];
        var c3 = g.Colors[first + 3];
        var color = new UIColor32(
            Mix(c0.R, c1.R, c2.R, c3.R, u, v),
            Mix(c0.G, c1.G, c2.G, c3.G, u, v),
            Mix(c0.B, c1.B, c2.B, c3.B, u, v),
            Mix(c0.A, c1.A, c2.A, c3.A, u, v));
        var position = new Vector2(x, y);
        var fade = entry.Alpha * entry.Panel!.SoftFadeAt(position);
        return new UIVertex(position, new Vector2(uv.X, 1f - uv.Y), color.WithAlphaFactor(fade));
    }

    private static Vector2 Bilinear(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float u, float v) =>
        Vector2.Lerp(Vector2.Lerp(bl, br, u), Vector2.Lerp(tl, tr, u), v);

    private static byte Mix(byte bl, byte tl, byte tr, byte br, float u, float v)
    {
        var bottom = bl + ((br - bl) * u);
        var top = tl + ((tr - tl) * u);
        return (byte)Math.Clamp((int)MathF.Round(bottom + ((top - bottom) * v)), 0, 255);
    }

    private static bool NearlyEqual(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
