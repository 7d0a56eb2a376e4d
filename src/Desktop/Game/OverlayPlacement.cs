using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// Finds where a developer overlay covers none of what the player uses: a window corner when one is free
/// (bottom right first), otherwise the first free place up the right edge, then up the left edge. With no
/// free place at all it stays in the bottom-right corner.
/// </summary>
internal static class OverlayPlacement
{
    private const float Margin = 6f;
    private const float Step = 4f;

    /// <summary>The overlay's top-left corner in the window, below <paramref name="top"/> (what the log lines take).</summary>
    public static Vector2 Find(Vector2 window, Vector2 size, float top, IReadOnlyList<UIRect> controls)
    {
        var left = Margin;
        var right = window.X - size.X - Margin;
        var bottom = window.Y - size.Y - Margin;
        top = MathF.Max(top, 0f) + Margin;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(right, bottom), new(left, bottom), new(right, top), new(left, top)])
        {
            if (IsFree(corner, size, controls))
            {
                return corner;
            }
        }

        foreach (var x in (ReadOnlySpan<float>)[right, left])
        {
            for (var y = bottom; y >= top; y -= Step)
            {
                if (IsFree(new Vector2(x, y), size, controls))
                {
                    return new Vector2(x, y);
                }
            }
        }

        return new Vector2(right, bottom);
    }

    private static bool IsFree(Vector2 at, Vector2 size, IReadOnlyList<UIRect> controls)
    {
        var area = new UIRect(at.X, at.Y, at.X + size.X, at.Y + size.Y);
        foreach (var control in controls)
        {
            if (!area.Intersect(control).IsEmpty)
            {
                return false;
            }
        }

        return true;
    }
}
