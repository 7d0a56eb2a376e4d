/*
 * Flattens a UI tree into sorted draw and hit lists, and separately fits anchored widgets to their
 * parents. Collect clears the lists, refreshes the root's scale and the camera matrix, and then
 * Walk descends, handing the world matrix, panel and alpha from parent to child. The lists and
 * worldToScreen belong to the latest Collect, so a caller must finish reading one camera's entries
 * before collecting the next. ApplyAnchors uses none of that state and makes its own pass over the
 * tree.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Rendering;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Walks one camera's UI tree: the active widgets, renderers and colliders with their panel, inherited alpha
/// and local-to-window matrix, sorted by panel depth, widget depth and tree order. The lists are
/// kept between frames so a walk allocates nothing once they have grown.
/// </summary>
internal sealed class UITreeWalker
{
    private readonly List<UIWalkEntry> widgets = [];
    private readonly List<UIWalkEntry> colliders = [];
    private Matrix4x4 worldToScreen;

    public List<UIWalkEntry> Widgets => widgets;

    public List<UIWalkEntry> Colliders => colliders;

    public void Collect(UICamera camera, int screenWidth, int screenHeight)
    {
        widgets.Clear();
        colliders.Clear();
        var root = camera.Root;
        if (root is null || !root.SceneObject.ActiveInHierarchy)
        {
            // The lists are already cleared, so a missing or inactive root leaves them empty
            // rather than holding the previous camera's entries.
            return;
        }

        root.UpdateScale(screenWidth, screenHeight);
        worldToScreen = camera.WorldToScreenMatrix(screenWidth, screenHeight);
        var rootParent = root.Transform.Parent;
        // Walk multiplies local matrices on the way down, so it has to start from the world matrix
        // of whatever lies above the root.
        Walk(root.Transform, rootParent?.LocalToWorldMatrix ?? Matrix4x4.Identity, null, 1f);
        widgets.Sort(UIWalkEntry.Order);
        colliders.Sort(UIWalkEntry.Order);
    }

    private void Walk(Transform t, Matrix4x4 parentWorld, UIPanel? panel, float alpha)
    {
        var obj = t.SceneObject;
        // Returning here drops the whole subtree, which is why testing ActiveSelf is enough once
        // Collect has checked the root's ancestors.
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        var world = t.LocalMatrix * parentWorld;
        var ownPanel = obj.GetComponent<UIPanel>();
        var panelAlpha = 1f;
        if (ownPanel is not null && ownPanel.IsActiveAndEnabled)
        {
            // The enclosing panel is passed in before panel is replaced, so the order of these two
            // lines matters. A disabled panel is skipped, and its children stay with the outer
            // one.
            ownPanel.PrepareScreenClip(panel, worldToScreen);
            panel = ownPanel;
            panelAlpha = ownPanel.Alpha;
        }

        var localToScreen = world * worldToScreen;
        UIWidget? widget = null;
        UIBoxCollider? collider = null;
        Renderer? renderer = null;
        foreach (var c in obj.RawComponents)
        {
            if (c is UIWidget w && w.IsActiveAndEnabled)
            {
                // The first enabled component of each kind wins; further ones on the same object
                // get no entry.
                widget ??= w;
            }
            else if (c is Renderer r && r.IsActiveAndEnabled)
            {
                renderer ??= r;
            }
            else if (c is UIBoxCollider b && b.IsActiveAndEnabled)
            {
                collider ??= b;
            }
        }

        // Leaves out the widget's own colour alpha, which readers of the entry must multiply in
        // themselves.
        var drawAlpha = alpha * panelAlpha;
        var panelDepth = panel?.Depth ?? 0;
        if (widget is not null)
        {
            widgets.Add(new UIWalkEntry(widget, null, panel, drawAlpha, panelDepth, widget.Depth, widgets.Count, localToScreen));
        }

        if (renderer is not null)
        {
            // Renderers share the widget list, with SortingOrder taking the place of widget depth,
            // so the two can be interleaved within a panel.
            widgets.Add(new UIWalkEntry(null, null, panel, drawAlpha, panelDepth, renderer.SortingOrder, widgets.Count, localToScreen, renderer));
        }

        if (collider is not null)
        {
            // A collider sorts by the depth of the widget on its object, or 0 without one, and its
            // index counts colliders only.
            colliders.Add(new UIWalkEntry(widget, collider, panel, drawAlpha, panelDepth, widget?.Depth ?? 0, colliders.Count, localToScreen));
        }

        // Children do inherit the widget's alpha: under a panel at 0.5, a widget at 0.8 has entry
        // alpha 0.5 and passes on 0.4.
        var childAlpha = drawAlpha * (widget?.Color.A ?? 1f);
        foreach (var child in t.RawChildren)
        {
            Walk(child, world, panel, childAlpha);
        }
    }

    /// <summary>Fits anchored widgets to their parent's rectangle, top down.</summary>
    public static void ApplyAnchors(Transform t, UIRect rect)
    {
        foreach (var child in t.RawChildren)
        {
            var obj = child.SceneObject;
            if (obj.IsDestroyed || !obj.ActiveSelf)
            {
                continue;
            }

            var childRect = rect;
            var widget = obj.GetComponent<UIWidget>();
            if (widget is not null)
            {
                // The widget must be fitted before its LocalRect is read, because that rectangle
                // is what its children anchor to.
                widget.ApplyAnchors(rect);
                childRect = widget.LocalRect;
            }
            else if (obj.GetComponent<UIPanel>() is { HasClipping: true } panel)
            {
                childRect = panel.ClipRect;
            }
            else
            {
                var p = child.LocalPosition;
                var s = child.LocalScale;
                // Restates the parent's rectangle in the child's space, so anchors reach through
                // plain objects: -100 to 100 seen from a child at 20 with scale 2 becomes -60 to
                // 40.
                childRect = new UIRect((rect.XMin - p.X) / s.X, (rect.YMin - p.Y) / s.Y, (rect.XMax - p.X) / s.X, (rect.YMax - p.Y) / s.Y);
            }

            ApplyAnchors(child, childRect);
        }
    }
}

/// <summary>A widget or collider found by the walk.</summary>
internal readonly record struct UIWalkEntry(
    UIWidget? Widget,
    UIBoxCollider? Collider,
    UIPanel? Panel,
    float Alpha,
    int PanelDepth,
    int Depth,
    int Index,
    Matrix4x4 LocalToScreen,
    Renderer? Renderer = null)
{
    // A delegate, not an IComparer: sorting through a comparer makes a new delegate on every call.
    public static readonly Comparison<UIWalkEntry> Order = static (a, b) =>
    {
        var c = a.PanelDepth.CompareTo(b.PanelDepth);
        if (c == 0)
        {
            c = a.Depth.CompareTo(b.Depth);
        }

        // List.Sort does not keep equal items in order, so the index, assigned parent before
        // child, settles ties.
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
}
