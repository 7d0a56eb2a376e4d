using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

public enum UIRootFit
{
    /// <summary>The whole design rectangle fits a camera of half-height 1, centred: a window wider
    /// than the design shows bars left and right, a taller one bars above and below.</summary>
    WholeDesign,

    /// <summary>The design width spans the window width at half-height 1; a camera that raises its
    /// half-height on wide windows (max(1, aspect × 16 / 9) for a 9:16 design) keeps the height in view.</summary>
    DesignWidth,
}

/// <summary>
/// Top of a UI tree. Widgets below it are laid out in design units, which the root scales to the
/// window by <see cref="Fit"/>; the tree's camera is a child of the root.
/// </summary>
public sealed class UIRoot : Component
{
    public int DesignWidth = 720;
    public int DesignHeight = 1280;
    public UIRootFit Fit;

    /// <summary>The design rectangle in the root's local space, centred on its origin.</summary>
    public UIRect DesignRect => UIRect.FromCenter(Vector2.Zero, new Vector2(DesignWidth, DesignHeight));

    /// <summary>
    /// What the tree's anchors hold on to: the design rectangle, its top brought in as far as the safe area of
    /// <paramref name="camera"/> (the tree's own camera) brings in the camera's top, so nothing anchored to the top
    /// sits under a screen's notch.
    /// </summary>
    public UIRect AnchorRect(UICamera? camera)
    {
        var design = DesignRect;
        if (camera is null)
        {
            return design;
        }

        var eye = camera.Transform.Position.Y;
        var (_, _, _, top) = camera.GetSides();
        var (_, _, _, safeTop) = camera.GetSides(safeArea: true);
        var share = top > eye ? (safeTop - eye) / (top - eye) : 1f;
        return design with { YMax = design.YMax * share };
    }

    /// <summary>Design units that span the window's height at camera half-height 1.</summary>
    public float ActiveHeight(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return DesignHeight;
        }

        var widthLimited = DesignWidth * (float)screenHeight / screenWidth;
        return Fit == UIRootFit.DesignWidth ? widthLimited : MathF.Max(DesignHeight, widthLimited);
    }

    /// <summary>Sets the root's scale for the window size; the transform changes only when the size did.</summary>
    public void UpdateScale(int screenWidth, int screenHeight)
    {
        var s = 2f / ActiveHeight(screenWidth, screenHeight);
        var scale = new Vector3(s, s, s);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }

    protected internal override void OnEnable() => UISystem.For(World).AddRoot(this);

    protected internal override void OnDisable() => UISystem.For(World).RemoveRoot(this);
}
