using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>Helpers for building UI from scripts: children on the UI layer, whole-tree activation, depth bounds.</summary>
public static class UIUtility
{
    /// <summary>A new child of <paramref name="parent"/> on the parent's layer, at the origin with scale 1.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "Child")
    {
        var world = parent.World ?? throw new InvalidOperationException($"\"{parent.Name}\" is not in a world.");
        var child = world.CreateObject(name, parent.Transform);
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, on the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        var world = parent.World ?? throw new InvalidOperationException($"\"{parent.Name}\" is not in a world.");
        var child = world.Instantiate(template, parent.Transform);
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>The highest widget depth in the tree, or 0 without widgets: add 1 to draw something over it.</summary>
    public static int CalculateNextDepth(SceneObject root) =>
        root.GetComponentsInChildren<UIWidget>(includeInactive: true).Select(w => w.Depth + 1).DefaultIfEmpty(0).Max();

    /// <summary>Activates or deactivates the object and every descendant itself, not only through the parent.</summary>
    public static void SetActiveTree(SceneObject root, bool active)
    {
        foreach (var child in root.Transform.RawChildren.ToArray())
        {
            SetActiveTree(child.SceneObject, active);
        }

        root.SetActive(active);
    }
}
