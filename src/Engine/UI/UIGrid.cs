using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

public enum UIGridArrangement
{
    /// <summary>Fills rows left to right, then moves down.</summary>
    Horizontal,

    /// <summary>Fills columns top to bottom, then moves right.</summary>
    Vertical,
}

public enum UIGridSorting
{
    None,
    Alphabetic,
    Custom,
}

/// <summary>
/// Lays its children out in cells of <see cref="CellWidth"/> by <see cref="CellHeight"/>, the first
/// at the grid's origin, <see cref="MaxPerLine"/> to a line (0: one line). Lays out when it starts,
/// when <see cref="Reposition"/> is called, and in the frame after <see cref="RepositionNow"/> is set.
/// </summary>
public sealed class UIGrid : Component
{
    public UIGridArrangement Arrangement;
    public UIGridSorting Sorting;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    public int MaxPerLine;
    public bool HideInactive = true;
    public bool RepositionNow;

    public Comparison<Transform>? OnCustomSort { get; set; }

    public Action? OnReposition { get; set; }

    /// <summary>Orders by object name, ordinal.</summary>
    public static int SortByName(Transform a, Transform b) => string.CompareOrdinal(a.Name, b.Name);

    /// <summary>The children the grid lays out, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            if (!HideInactive || child.SceneObject.ActiveSelf)
            {
                list.Add(child);
            }
        }

        switch (Sorting)
        {
            case UIGridSorting.Alphabetic:
                list.Sort(SortByName);
                break;
            case UIGridSorting.Custom when OnCustomSort is not null:
                list.Sort(OnCustomSort);
                break;
        }

        return list;
    }

    public void Reposition()
    {
        RepositionNow = false;
        var children = GetChildList();
        for (var i = 0; i < children.Count; i++)
        {
            var line = MaxPerLine > 0 ? i / MaxPerLine : 0;
            var slot = MaxPerLine > 0 ? i % MaxPerLine : i;
            var (column, row) = Arrangement == UIGridArrangement.Horizontal ? (slot, line) : (line, slot);
            var z = children[i].LocalPosition.Z;
            children[i].LocalPosition = new Vector3(column * CellWidth, -row * CellHeight, z);
        }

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
}
