/*
 * Supplies a single quad to the base renderer, whose GetGeometry clears the buffer, calls Fill and
 * then applies the ambient light. The setters only store values, so a change shows at the next
 * GetGeometry call.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>One picture, from an atlas or a texture, as a quad of <see cref="Size"/> centred on its object.</summary>
public sealed class SpriteRenderer : Renderer
{
    [TemplateField] private UIAtlas? atlas;
    [TemplateField] private string? spriteName;
    [TemplateField] private ImageTexture? texture;
    [TemplateField] private Vector2 size = new(100f, 100f);
    [TemplateField] private UIColor color = UIColor.White;

    public UIAtlas? Atlas
    {
        get => atlas;
        set => atlas = value;
    }

    public string? SpriteName
    {
        get => spriteName;
        set => spriteName = value;
    }

    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    public UIColor Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>
    /// The atlas's texture wins, then the one given to SetTexture, then the material's main
    /// texture.
    /// </summary>
    public override ImageTexture? Texture => atlas?.Texture ?? texture ?? base.Texture;

    public void SetTexture(ImageTexture? value) => texture = value;

    protected override void Fill(UIGeometry buffers)
    {
        var uv = atlas is not null ? AtlasUv.Of(atlas, spriteName) : new UIRect(0f, 0f, 1f, 1f);
        // Half the size lies on each side of the origin: the default 100 by 100 spans -50 to 50 on
        // both axes.
        var half = size * 0.5f;
        buffers.AddQuad(-half.X, -half.Y, half.X, half.Y, uv.XMin, uv.YMin, uv.XMax, uv.YMax, color.ToColor32());
    }
}
