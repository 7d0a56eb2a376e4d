using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Where the window shows what a player uses, for an overlay that must leave it uncovered: the controls
/// (every active collider whose object takes pointer or key events: buttons, inputs, scroll views,
/// sliders, click listeners) and the texts shown. A collider on an object that takes no events, such as
/// a backdrop that only keeps clicks from what lies behind it, is no control.
/// </summary>
public static class UIUsedAreas
{
    /// <summary>Adds the window rectangles (y downwards, cut to their clipping panels) to <paramref name="into"/>.</summary>
    public static void Collect(World world, int screenWidth, int screenHeight, List<UIRect> into)
    {
        var system = UISystem.For(world);
        foreach (var camera in system.CamerasByDepth())
        {
            system.Walker.Collect(camera, screenWidth, screenHeight);
            if (camera.UseEvents)
            {
                foreach (var entry in system.Walker.Colliders)
                {
                    if (TakesInput(entry.Collider!.SceneObject))
                    {
                        Add(entry.Collider.LocalRect, entry, into);
                    }
                }
            }

            foreach (var entry in system.Walker.Widgets)
            {
                if (entry.Widget is UILabel { Text.Length: > 0 } label && entry.Alpha * label.Color.A > 0f)
                {
                    Add(label.PrintedRect, entry, into);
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

    private static void Add(UIRect local, in UIWalkEntry entry, List<UIRect> into)
    {
        var area = WindowRect(local, entry.LocalToScreen);
        if (entry.Panel is { HasScreenClip: true } panel)
        {
            area = area.Intersect(panel.ScreenClip);
        }

        if (!area.IsEmpty)
        {
            into.Add(area);
        }
    }

    private static UIRect WindowRect(UIRect local, in Matrix4x4 toScreen)
    {
        var a = UIDrawContext.ToScreen(toScreen, local.XMin, local.YMin);
        var b = UIDrawContext.ToScreen(toScreen, local.XMax, local.YMax);
        var c = UIDrawContext.ToScreen(toScreen, local.XMin, local.YMax);
        var d = UIDrawContext.ToScreen(toScreen, local.XMax, local.YMin);
        return new UIRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
