using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Draws a world's UI: cameras in ascending depth, each camera's widgets in panel-depth, depth and
/// tree order, with the clip rectangle of their panels. Geometry comes from the widgets' caches;
/// only the move to window pixels happens every frame, into a buffer reused between frames.
/// </summary>
public static class UIRenderer
{
    private static UIVertex[] buffer = new UIVertex[256];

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
                UIRect? wanted = entry.Panel is { HasScreenClip: true } p ? p.ScreenClip : null;
                if (wanted != clip)
                {
                    clip = wanted;
                    backend.SetClip(clip);
                }

                if (clip is { IsEmpty: true } || entry.Alpha <= 0f)
                {
                    continue;
                }

                DrawWidget(backend, entry);
            }

            backend.SetClip(null);
        }

        backend.End();
    }

    private static void DrawWidget(IUiDrawBackend backend, in UIWalkEntry entry)
    {
        var widget = entry.Widget!;
        var geometry = widget.GetGeometry();
        var count = geometry.Count;
        if (count >= 4)
        {
            if (buffer.Length < count)
            {
                buffer = new UIVertex[Math.Max(count, buffer.Length * 2)];
            }

            var m = entry.LocalToScreen;
            var vertices = geometry.Vertices;
            var uvs = geometry.Uvs;
            var colors = geometry.Colors;
            var panel = entry.Panel;
            for (var i = 0; i < count; i++)
            {
                var v = vertices[i];
                var screen = UIDrawContext.ToScreen(m, v.X, v.Y);
                var alpha = entry.Alpha;
                if (panel is not null)
                {
                    alpha *= panel.SoftFadeAt(screen);
                }

                var uv = uvs[i];
                buffer[i] = new UIVertex(screen, new Vector2(uv.X, 1f - uv.Y), colors[i].WithAlphaFactor(alpha));
            }

            backend.DrawQuads(widget.MainTexture, buffer.AsSpan(0, count - (count % 4)));
        }

        widget.EmitExtra(new UIDrawContext(backend, entry.LocalToScreen, entry.Alpha, entry.Panel));
    }
}
