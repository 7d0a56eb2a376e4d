using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>A widget that shows a whole texture, or the part of it in <see cref="UvRect"/>.</summary>
public sealed class UITexture : UIWidget
{
    [TemplateField] private ImageTexture? texture;
    [TemplateField] private UIRect uvRect = new(0f, 0f, 1f, 1f);

    public ImageTexture? Texture
    {
        get => texture;
        set { texture = value; MarkAsChanged(); }
    }

    /// <summary>Texture coordinates (growing upwards) of the part shown.</summary>
    public UIRect UvRect
    {
        get => uvRect;
        set { uvRect = value; MarkAsChanged(); }
    }

    public override ImageTexture? MainTexture => texture;

    public void MakePixelPerfect()
    {
        if (texture is not null)
        {
            SetSize((int)MathF.Round(texture.Width * uvRect.Width), (int)MathF.Round(texture.Height * uvRect.Height));
        }
    }

    protected override void OnFill(UIGeometry buffers)
    {
        if (texture is null)
        {
            return;
        }

        var r = DrawingDimensions;
        buffers.AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, uvRect.XMin, uvRect.YMin, uvRect.XMax, uvRect.YMax, DrawingColor);
    }
}
