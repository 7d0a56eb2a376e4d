namespace Fernwhistle.Engine.UI;

/// <summary>
/// Where the player's controls are in the window, for an overlay that must leave them uncovered: the
/// window rectangle of every active collider whose object takes pointer or key events (buttons, inputs,
/// scroll views, sliders, click listeners). A collider on an object that takes none, such as a
/// backdrop that only keeps clicks from what lies behind it, is no control.
/// </summary>
public static class UIControlAreas
{
    /// <summary>Adds the controls' window rectangles (y downwards, cut to their clipping panels) to <paramref name="into"/>.</summary>
    public static void Collect(World world, int screenWidth, int screenHeight, List<UIRect> into)
    {
        var system = UISystem.For(world);
        foreach (var camera in system.CamerasByDepth())
        {
            if (!camera.UseEvents)
            {
                continue;
            }

            system.Walker.Collect(camera, screenWidth, screenHeight);
            foreach (var entry in system.Walker.Colliders)
            {
                if (!TakesInput(entry.Collider!.SceneObject))
                {
                    continue;
                }

                var area = WindowRect(entry.Collider.LocalRect, entry);
                if (entry.Panel is { HasScreenClip: true } panel)
                {
                    area = area.Intersect(panel.ScreenClip);
                }

                if (!area.IsEmpty)
                {
                    into.Add(area);
                }
            }
        }
    }

    private static bool TakesInput(SceneObject obj)
    {
        foreach (var component in obj.RawComponents)
        {
            if (component.IsActiveAndEnabled && component is IUIClickHandler or IUIPressHandler or IUIDragHandler or IUIScrollHandler or IUISelectHandler)
            {
                return true;
            }
        }

        return false;
    }

    private static UIRect WindowRect(UIRect local, in UIWalkEntry entry)
    {
        var a = UIDrawContext.ToScreen(entry.LocalToScreen, local.XMin, local.YMin);
        var b = UIDrawContext.ToScreen(entry.LocalToScreen, local.XMax, local.YMax);
        var c = UIDrawContext.ToScreen(entry.LocalToScreen, local.XMin, local.YMax);
        var d = UIDrawContext.ToScreen(entry.LocalToScreen, local.XMax, local.YMin);
        return new UIRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
