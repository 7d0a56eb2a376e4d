using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// A sliced sprite turned inside out: the middle cell (the hole between the borders) keeps its
/// atlas pixel size, centred in the widget, and the border cells stretch outwards to fill the rest.
/// Frames and masks with a fixed-size window use it in widgets of any size.
/// </summary>
public class InverseSlicedSprite : UISprite
{
    /// <summary>The sprite's inner rectangle in texture coordinates, as of the last fill.</summary>
    protected UIRect mInnerUV;

    /// <summary>The sprite's whole rectangle in texture coordinates, as of the last fill.</summary>
    protected UIRect mOuterUV;

    /// <summary>
    /// The vertex colour: the tint with its own alpha, premultiplied when the atlas is, converted to
    /// linear light when the program renders in linear space. The draw walk multiplies in the alpha
    /// of the widgets and panels above, so the drawn alpha is the final alpha.
    /// </summary>
    public UIColor32 drawingColor
    {
        get
        {
            var c = Color;
            if (Atlas is { PremultipliedAlpha: true })
            {
                c = new UIColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }

            if (QualitySettings.ActiveColorSpace == ColorSpace.Linear)
            {
                c = new UIColor(QualitySettings.GammaToLinear(c.R), QualitySettings.GammaToLinear(c.G), QualitySettings.GammaToLinear(c.B), c.A);
            }

            return c.ToColor32();
        }
    }

    public override UIColor32 DrawingColor => drawingColor;

    protected override void OnFill(UIGeometry buffers)
    {
        if (MainTexture is null || GetAtlasSprite() is not { } s)
        {
            return;
        }

        mOuterUV = ToUv(s.X, s.Y, s.Width, s.Height);
        mInnerUV = ToUv(s.X + s.BorderLeft, s.Y + s.BorderTop, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderTop - s.BorderBottom);
        var offset = buffers.Count;
        if (Type == UISpriteType.Sliced)
        {
            SlicedFill(buffers);
        }

        SendPostFill(offset, buffers);
    }

    /// <summary>The nine cells, column by column from the left, each bottom to top.</summary>
    protected void SlicedFill(UIGeometry buffers)
    {
        var border = Border;
        if (border == System.Numerics.Vector4.Zero || GetAtlasSprite() is not { } s)
        {
            return;
        }

        var color = drawingColor;
        var (left, bottom, right, top) = (border.X, border.Y, border.Z, border.W);
        var flipX = Flip is UIFlip.Horizontally or UIFlip.Both;
        var flipY = Flip is UIFlip.Vertically or UIFlip.Both;
        var rect = DrawingDimensions;

        // The centring terms move the inner lines so the hole keeps the sprite's own size; int
        // division halves towards zero, as the atlas sizes are whole pixels.
        var halfSpriteW = (float)(s.Width / 2);
        var halfSpriteH = (float)(s.Height / 2);
        var halfWidgetW = (float)(Width / 2);
        var halfWidgetH = (float)(Height / 2);
        Span<float> xs = [rect.XMin, 0f, 0f, rect.XMax];
        Span<float> ys = [rect.YMin, 0f, 0f, rect.YMax];
        xs[1] = flipX ? xs[0] + right : xs[0] + (left - halfSpriteW + halfWidgetW);
        xs[2] = flipX ? xs[3] - left : xs[3] - (right - halfSpriteW + halfWidgetW);
        ys[1] = flipY ? ys[0] + top : ys[0] + (top - halfSpriteH + halfWidgetH);
        ys[2] = flipY ? ys[3] - bottom : ys[3] - (bottom - halfSpriteH + halfWidgetH);

        var outer = mOuterUV;
        var inner = mInnerUV;
        Span<float> us = flipX ? [outer.XMax, inner.XMax, inner.XMin, outer.XMin] : [outer.XMin, inner.XMin, inner.XMax, outer.XMax];
        Span<float> vs = flipY ? [outer.YMax, inner.YMax, inner.YMin, outer.YMin] : [outer.YMin, inner.YMin, inner.YMax, outer.YMax];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !FillCenter)
                {
                    continue;
                }

                buffers.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
        }
    }
}
