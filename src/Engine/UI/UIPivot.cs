/*
 * Names nine anchor points of a widget and turns each into a fraction of its size, with y measured
 * upwards, so the top row gives 1.
 */
using System.Numerics;

namespace Fernwhistle.Engine.UI;

public enum UIPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// The default arm serves BottomRight and would also catch an undefined value.
/// </summary>
public static class UIPivotOffsets
{
    /// <summary>The pivot as a fraction of the widget's size from its bottom-left corner.</summary>
    public static Vector2 Of(UIPivot pivot) => pivot switch
    {
        UIPivot.TopLeft => new(0f, 1f),
        UIPivot.Top => new(0.5f, 1f),
        UIPivot.TopRight => new(1f, 1f),
        UIPivot.Left => new(0f, 0.5f),
        UIPivot.Center => new(0.5f, 0.5f),
        UIPivot.Right => new(1f, 0.5f),
        UIPivot.BottomLeft => new(0f, 0f),
        UIPivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };
}
