/*
 * Arranges the direct children of an object in rows and columns sized by the widgets inside them.
 * Reposition gathers the children, measures each with ChildBounds, finds the column widths and row
 * heights, and only then places anything, since one late child can widen a whole column. It runs
 * on start, on a direct call, or at the next update after RepositionNow is set.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

public enum UITableDirection
{
    Down,
    Up,
}

/// <summary>
/// Lays its children out by their own widget bounds: <see cref="Columns"/> to a row (0: all in one
/// row), each column as wide as its widest child and each row as high as its highest, with
/// <see cref="Padding"/> around every child.
/// </summary>
public sealed class UITable : Component
{
    public int Columns;
    public UITableDirection Direction;
    public UIGridSorting Sorting;
    public Vector2 Padding;
    public bool HideInactive = true;
    public bool RepositionNow;

    public Action? OnReposition { get; set; }

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            // Looks at the child's own flag, so the list does not depend on whether the table's
            // parents are active.
            if (!HideInactive || child.SceneObject.ActiveSelf)
            {
                list.Add(child);
            }
        }

        if (Sorting == UIGridSorting.Alphabetic)
        {
            list.Sort(UIGrid.SortByName);
        }

        return list;
    }

    public void Reposition()
    {
        // Cleared first, so a request made inside OnReposition survives until the next update.
        RepositionNow = false;
        var children = GetChildList();
        var rects = children.Select(ChildBounds).ToArray();
        var columns = Columns > 0 ? Columns : Math.Max(1, children.Count);
        // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows. No children give 0 rows,
        // and the placing loop is skipped.
        var rows = (children.Count + columns - 1) / columns;
        var widths = new float[columns];
        var heights = new float[Math.Max(rows, 1)];
        for (var i = 0; i < rects.Length; i++)
        {
            widths[i % columns] = MathF.Max(widths[i % columns], rects[i].Width);
            heights[i / columns] = MathF.Max(heights[i / columns], rects[i].Height);
        }

        var sign = Direction == UITableDirection.Down ? -1f : 1f;
        var y = 0f;
        for (var row = 0; row < rows; row++)
        {
            var x = 0f;
            for (var col = 0; col < columns; col++)
            {
                var i = (row * columns) + col;
                if (i >= children.Count)
                {
                    break;
                }

                var r = rects[i];
                // With padding 5 and height 20, the first child's top is at -5 going down, or at
                // 25 going up, which leaves its bottom at 5.
                var top = sign < 0 ? y - Padding.Y : y + Padding.Y + r.Height;
                // Subtracting XMin and YMax places the visible edges rather than the child's
                // origin; z is kept.
                var position = new Vector3(x + Padding.X - r.XMin, top - r.YMax, children[i].LocalPosition.Z);
                children[i].LocalPosition = position;
                x += widths[col] + (Padding.X * 2f);
            }

            y += sign * (heights[row] + (Padding.Y * 2f));
        }

        // Must follow the placing, because the scroll view's bounds are recalculated from the
        // moved children.
        SceneObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars(recalculateBounds: true);
        OnReposition?.Invoke();
    }

    protected internal override void OnStart() => Reposition();

    protected internal override void OnUpdate()
    {
        if (RepositionNow)
        {
            Reposition();
        }
    }

    /// <summary>The widgets of a child and its descendants, in the child's own space.</summary>
    private static UIRect ChildBounds(Transform child)
    {
        UIRect? found = null;
        var toChild = child.WorldToLocalMatrix;
        foreach (var widget in child.SceneObject.GetComponentsInChildren<UIWidget>())
        {
            // Goes from widget space to world space and then into the child's space, so the
            // child's current position does not affect its size.
            var m = widget.Transform.LocalToWorldMatrix * toChild;
            var r = widget.LocalRect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
            var rect = new UIRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            found = found is { } f ? f.Encapsulate(rect) : rect;
        }

        // A child without widgets measures zero and takes up only its padding.
        return found ?? default;
    }
}
