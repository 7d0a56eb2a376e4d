namespace Fernwhistle.Engine.UI;

/// <summary>
/// Where one edge of a widget sits: a fraction of the parent's rectangle along that axis (0 its
/// left or bottom edge, 1 its right or top edge) plus an offset in design units.
/// </summary>
public readonly record struct UIAnchorSide(float Relative, float Absolute)
{
    public float Resolve(float min, float max) => min + ((max - min) * Relative) + Absolute;
}
