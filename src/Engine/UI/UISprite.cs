/*
 * Turns a named atlas entry into quads for a widget. The atlas and the sprite name select the
 * entry, GetAtlasSprite looks it up and caches it, and OnFill converts its pixel rectangle with
 * ToUv before passing the geometry to UISpriteFill or adding one quad itself. Property setters
 * call MarkAsChanged after storing a value, so code that writes the backing fields directly must
 * do so too.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A widget that shows one named picture of a <see cref="UIAtlas"/>: stretched, nine-sliced or
/// partly filled. Widgets that draw the picture differently override <see cref="OnFill"/>.
/// </summary>
public class UISprite : UIWidget
{
    [TemplateField] private UIAtlas? atlas;
    [TemplateField] private string? spriteName;
    [TemplateField] private UISpriteType type;
    [TemplateField] private UIFillDirection fillDirection;
    [TemplateField] private float fillAmount = 1f;
    [TemplateField] private bool invert;
    [TemplateField] private UIFlip flip;
    [TemplateField] private bool fillCenter = true;

    /// <summary>
    /// Holds the last successful lookup. It must be cleared whenever atlas or spriteName changes,
    /// or the old entry's rectangle would be used with the new texture. A null result is not
    /// remembered, so a missing name is looked up again on the next call.
    /// </summary>
    private UISpriteData? cachedSprite;

    public UIAtlas? Atlas
    {
        get => atlas;
        set { atlas = value; cachedSprite = null; MarkAsChanged(); }
    }

    public string? SpriteName
    {
        get => spriteName;
        set { spriteName = value; cachedSprite = null; MarkAsChanged(); }
    }

    public UISpriteType Type
    {
        get => type;
        set { type = value; MarkAsChanged(); }
    }

    public UIFillDirection FillDirection
    {
        get => fillDirection;
        set { fillDirection = value; MarkAsChanged(); }
    }

    /// <summary>The shown part of a filled sprite, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Clamping before comparing means that setting 1.3 while the amount is already 1
            // changes nothing and skips MarkAsChanged.
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped != fillAmount)
            {
                fillAmount = clamped;
                MarkAsChanged();
            }
        }
    }

    public bool Invert
    {
        get => invert;
        set { invert = value; MarkAsChanged(); }
    }

    public UIFlip Flip
    {
        get => flip;
        set { flip = value; MarkAsChanged(); }
    }

    /// <summary>Whether a sliced sprite draws its middle cell.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { fillCenter = value; MarkAsChanged(); }
    }

    public override ImageTexture? MainTexture => atlas?.Texture;

    public float PixelSize => atlas?.PixelSize ?? 1f;

    /// <summary>Borders (left, bottom, right, top) in local units.</summary>
    public Vector4 Border
    {
        get
        {
            var s = GetAtlasSprite();
            // Entry borders are in atlas pixels: 10 pixels at a PixelSize of 0.5 take 5 local
            // units.
            return s is null ? Vector4.Zero : new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop) * PixelSize;
        }
    }

    public override UIColor32 DrawingColor
    {
        get
        {
            var c = Color;
            if (atlas is { PremultipliedAlpha: true })
            {
                // The colour channels of a premultiplied atlas already include alpha, so the tint
                // must too: red 1 at alpha 0.5 becomes 0.5, and alpha stays 0.5.
                c = new UIColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }

            return c.ToColor32();
        }
    }

    /// <summary>The atlas entry named by <see cref="SpriteName"/>, looked up once.</summary>
    public UISpriteData? GetAtlasSprite() => cachedSprite ??= atlas?.GetSprite(spriteName);

    /// <summary>Sizes the widget to the picture's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (GetAtlasSprite() is { } s)
        {
            SetSize((int)MathF.Round(s.Width * PixelSize), (int)MathF.Round(s.Height * PixelSize));
        }
    }

    /// <summary>A rectangle of atlas pixels (y down) as texture coordinates growing upwards.</summary>
    public UIRect ToUv(float x, float y, float w, float h)
    {
        var tex = atlas?.Texture;
        if (tex is null || tex.Width == 0 || tex.Height == 0)
        {
            // Without a texture size there is nothing to divide by, so the full range stands in.
            return new UIRect(0f, 0f, 1f, 1f);
        }

        // In a 100 by 100 texture, x 10, y 20, w 30, h 40 gives 0.1 to 0.4 across and 0.4 to 0.8
        // up; the lower pixel edge, 60, becomes YMin.
        return new UIRect(x / tex.Width, 1f - ((y + h) / tex.Height), (x + w) / tex.Width, 1f - (y / tex.Height));
    }

    protected override void OnFill(UIGeometry buffers)
    {
        var s = GetAtlasSprite();
        if (s is null || MainTexture is null)
        {
            return;
        }

        var outer = ToUv(s.X, s.Y, s.Width, s.Height);
        switch (type)
        {
            // A sliced sprite without borders drops to the default case and is stretched as one
            // quad.
            case UISpriteType.Sliced when s.HasBorder:
                // The inner offset in y is the top border because atlas pixels run downwards.
                var inner = ToUv(s.X + s.BorderLeft, s.Y + s.BorderTop, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderTop - s.BorderBottom);
                // Both rectangles go in unflipped along with flip, whereas the other cases swap
                // the coordinates first.
                UISpriteFill.Sliced(buffers, DrawingDimensions, Border, outer, inner, flip, fillCenter, DrawingColor);
                break;
            case UISpriteType.Filled:
                UISpriteFill.Filled(buffers, DrawingDimensions, Flipped(outer), fillDirection, fillAmount, invert, DrawingColor);
                break;
            default:
                var r = DrawingDimensions;
                var uv = Flipped(outer);
                buffers.AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, uv.XMin, uv.YMin, uv.XMax, uv.YMax, DrawingColor);
                break;
        }
    }

    private UIRect Flipped(UIRect uv)
    {
        var horizontal = flip is UIFlip.Horizontally or UIFlip.Both;
        var vertical = flip is UIFlip.Vertically or UIFlip.Both;
        // Exchanging minimum and maximum mirrors the picture while the quad's corners stay put:
        // 0.2 to 0.6 becomes 0.6 to 0.2. The result can have its minimum above its maximum, so use
        // it only as texture coordinates.
        return new UIRect(
            horizontal ? uv.XMax : uv.XMin,
            vertical ? uv.YMax : uv.YMin,
            horizontal ? uv.XMin : uv.XMax,
            vertical ? uv.YMin : uv.YMax);
    }
}
