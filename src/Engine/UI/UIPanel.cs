using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Groups the widgets below it: they are drawn in the panel's <see cref="Depth"/> order among
/// panels, faded by its <see cref="Alpha"/> and, with clipping, cut (and for soft clipping faded)
/// at the clip rectangle. A nested clipping panel clips to the intersection with its parents.
/// </summary>
public sealed class UIPanel : Component
{
    [TemplateField] private int depth;
    [TemplateField] private float alpha = 1f;

    public UIClipping Clipping;

    /// <summary>Clip rectangle before <see cref="ClipOffset"/>: centre x, centre y, width, height in local units.</summary>
    public Vector4 BaseClipRegion = new(0f, 0f, 300f, 200f);

    /// <summary>Moves the clip rectangle in local space; scroll views shift it against the panel's own movement.</summary>
    public Vector2 ClipOffset;

    /// <summary>Width in local units of the band over which soft clipping fades out, per axis.</summary>
    public Vector2 ClipSoftness = new(4f, 4f);

    private UIRect screenClip;
    private Vector2 screenSoftness;
    private UIPanel? softSource;
    private int geometryUpdatedFrame = -1;

    /// <summary>Called when a scroll view moves the clip rectangle.</summary>
    public Action<UIPanel>? OnClipMove { get; set; }

    /// <summary>Called once in a frame in which widgets of this panel rebuilt their geometry, after the first of them.</summary>
    public Action? OnGeometryUpdated { get; set; }

    public int Depth
    {
        get => depth;
        set => depth = value;
    }

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool HasClipping => Clipping != UIClipping.None;

    /// <summary>The panel this one sits in, or null.</summary>
    public UIPanel? ParentPanel => Transform.Parent?.SceneObject.GetComponentInParent<UIPanel>();

    /// <summary>This panel's own clip rectangle in local space (offset applied).</summary>
    public UIRect ClipRect => UIRect.FromCenter(
        new Vector2(BaseClipRegion.X + ClipOffset.X, BaseClipRegion.Y + ClipOffset.Y),
        new Vector2(BaseClipRegion.Z, BaseClipRegion.W));

    /// <summary>
    /// The area children finally show in, in local space: the own clip rectangle cut by every clipping
    /// panel above; without clipping anywhere, the UI root's design rectangle.
    /// </summary>
    public UIRect FinalClipRect
    {
        get
        {
            UIRect? result = HasClipping ? ClipRect : null;
            for (var p = ParentPanel; p is not null; p = p.ParentPanel)
            {
                if (!p.HasClipping)
                {
                    continue;
                }

                var mapped = MapRect(p.Transform, p.ClipRect, Transform);
                result = result is { } r ? r.Intersect(mapped) : mapped;
            }

            if (result is { } final)
            {
                return final;
            }

            var root = SceneObject.GetComponentInParent<UIRoot>();
            return root is null ? ClipRect : MapRect(root.Transform, root.DesignRect, Transform);
        }
    }

    /// <summary><see cref="FinalClipRect"/> as centre x, centre y, width, height.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            var r = FinalClipRect;
            return new Vector4(r.Center.X, r.Center.Y, r.Width, r.Height);
        }
    }

    /// <summary>Corners of the final clip area in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners => FinalClipRect.Corners(Transform.LocalToWorldMatrix);

    /// <summary>Whether a window point lies inside this panel's clip area on screen (as of the last walk).</summary>
    internal bool HasScreenClip { get; private set; }

    internal UIRect ScreenClip => screenClip;

    /// <summary>Recomputes the on-screen clip from the parent's (already computed this walk).</summary>
    internal void PrepareScreenClip(UIPanel? parent, in Matrix4x4 worldToScreen)
    {
        softSource = parent?.softSource;
        HasScreenClip = parent?.HasScreenClip ?? false;
        screenClip = parent?.screenClip ?? default;
        if (!HasClipping)
        {
            return;
        }

        var m = Transform.LocalToWorldMatrix * worldToScreen;
        var r = ClipRect;
        var a = UIDrawContext.ToScreen(m, r.XMin, r.YMin);
        var b = UIDrawContext.ToScreen(m, r.XMax, r.YMax);
        var own = new UIRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        screenClip = HasScreenClip ? screenClip.Intersect(own) : own;
        HasScreenClip = true;
        if (Clipping == UIClipping.SoftClip)
        {
            var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            screenSoftness = ClipSoftness * scale;
            softSource = this;
        }
    }

    /// <summary>The window rectangle and band widths of the nearest soft-clipping panel, if any.</summary>
    internal bool TryGetSoftClip(out UIRect clip, out Vector2 softness)
    {
        clip = softSource?.screenClip ?? default;
        softness = softSource?.screenSoftness ?? default;
        return softSource is not null;
    }

    internal bool ScreenClipContains(Vector2 screenPoint) => !HasScreenClip || screenClip.Contains(screenPoint);

    /// <summary>The fade of the nearest soft-clipping panel at a window point: 0 at the edge, 1 inside the band.</summary>
    internal float SoftFadeAt(Vector2 p)
    {
        if (softSource is not { } s)
        {
            return 1f;
        }

        var c = s.screenClip;
        var soft = s.screenSoftness;
        var fade = 1f;
        if (soft.X > 0f)
        {
            fade = MathF.Min(fade, MathF.Min((p.X - c.XMin) / soft.X, (c.XMax - p.X) / soft.X));
        }

        if (soft.Y > 0f)
        {
            fade = MathF.Min(fade, MathF.Min((p.Y - c.YMin) / soft.Y, (c.YMax - p.Y) / soft.Y));
        }

        return Math.Clamp(fade, 0f, 1f);
    }

    internal void NotifyClipMoved() => OnClipMove?.Invoke(this);

    internal void NotifyGeometryUpdated(int frame)
    {
        if (frame == geometryUpdatedFrame)
        {
            return;
        }

        geometryUpdatedFrame = frame;
        OnGeometryUpdated?.Invoke();
    }

    private static UIRect MapRect(Transform from, UIRect rect, Transform to)
    {
        var m = from.LocalToWorldMatrix * to.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0f), m);
        var b = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), m);
        return new UIRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
