using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Top of a UI tree. Widgets below it are laid out in design units; the root scales them so the
/// whole design rectangle fits a camera of half-height 1 and sits centred: a window wider than the
/// design shows bars left and right, a taller one shows bars above and below.
/// </summary>
public sealed class UIRoot : Component
{
    public int DesignWidth = 720;
    public int DesignHeight = 1280;

    /// <summary>The design rectangle in the root's local space, centred on its origin.</summary>
    public UIRect DesignRect => UIRect.FromCenter(Vector2.Zero, new Vector2(DesignWidth, DesignHeight));

    /// <summary>Design units that span the window's height at camera half-height 1.</summary>
    public float ActiveHeight(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return DesignHeight;
        }

        var widthLimited = DesignWidth * (float)screenHeight / screenWidth;
        return MathF.Max(DesignHeight, widthLimited);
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
