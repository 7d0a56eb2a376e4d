/*
 * Holds a rectangle as four edges and derives size, centre and combinations from them, returning
 * new values and never changing one. Edges are not sorted or checked, so an inverted rectangle can
 * exist and IsEmpty is the test for it.
 */
using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>An axis-aligned rectangle by its edges.</summary>
public readonly record struct UIRect(float XMin, float YMin, float XMax, float YMax)
{
    public float Width => XMax - XMin;

    public float Height => YMax - YMin;

    public Vector2 Center => new((XMin + XMax) * 0.5f, (YMin + YMax) * 0.5f);

    public Vector2 Size => new(Width, Height);

    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    public static UIRect FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), center.X + (size.X * 0.5f), center.Y + (size.Y * 0.5f));

    /// <summary>
    /// Edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    /// <summary>
    /// Rectangles that do not overlap give inverted edges: x 0 to 10 with 20 to 30 yields XMin 20,
    /// XMax 10, width -10, and IsEmpty is true.
    /// </summary>
    public UIRect Intersect(UIRect other) =>
        new(MathF.Max(XMin, other.XMin), MathF.Max(YMin, other.YMin), MathF.Min(XMax, other.XMax), MathF.Min(YMax, other.YMax));

    public UIRect Encapsulate(UIRect other) =>
        new(MathF.Min(XMin, other.XMin), MathF.Min(YMin, other.YMin), MathF.Max(XMax, other.XMax), MathF.Max(YMax, other.YMax));

    /// <summary>The corners carried through <paramref name="toWorld"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] Corners(in Matrix4x4 toWorld) =>
    [
        Vector3.Transform(new Vector3(XMin, YMin, 0f), toWorld),
        Vector3.Transform(new Vector3(XMin, YMax, 0f), toWorld),
        Vector3.Transform(new Vector3(XMax, YMax, 0f), toWorld),
        Vector3.Transform(new Vector3(XMax, YMin, 0f), toWorld),
    ];
}
