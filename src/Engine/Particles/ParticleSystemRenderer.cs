/*
 * Turns the live particles of the sibling particle system into quads in local space each time Fill
 * runs, reading positions, ages and colours that the system's Simulate has already advanced.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object, one quad each, with a
/// picture from an atlas or a texture (from the built-in resources or a bundle), or flat colour.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [TemplateField] private UIAtlas? atlas;
    [TemplateField] private string? spriteName;
    [TemplateField] private ImageTexture? texture;

    /// <summary>
    /// Not a template field, so an instantiated copy looks up the system on its own object.
    /// </summary>
    private ParticleSystem? system;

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

    protected override string DefaultShaderName => ShaderLibrary.ParticleAdditive;

    /// <summary>
    /// The atlas picture wins over the plain texture; Fill picks its UVs by the same preference.
    /// </summary>
    public override ImageTexture? Texture => atlas?.Texture ?? texture ?? base.Texture;

    public void SetTexture(ImageTexture? value) => texture = value;

    protected override void Fill(UIGeometry buffers)
    {
        system ??= GetComponent<ParticleSystem>();
        if (system is null)
        {
            return;
        }

        var uv = atlas is not null ? AtlasUv.Of(atlas, spriteName) : new UIRect(0f, 0f, 1f, 1f);
        var start = system.StartColor;
        var end = system.EndColor;
        var sizeStart = system.SizeOverLife.X;
        var sizeEnd = system.SizeOverLife.Y;
        foreach (ref readonly var p in system.Particles)
        {
            // Stays in 0 to 1: Simulate removes particles whose age reaches their lifetime, and
            // Spawn keeps lifetimes above zero.
            var t = p.Age / p.Lifetime;
            // Half the edge length: size 20 with factors 1 to 0 at t 0.5 gives 5, a quad 10 wide.
            var half = p.Size * (sizeStart + ((sizeEnd - sizeStart) * t)) * 0.5f;
            var color = UIColor.Lerp(start, end, t).ToColor32();
            buffers.AddQuad(p.Position.X - half, p.Position.Y - half, p.Position.X + half, p.Position.Y + half, uv.XMin, uv.YMin, uv.XMax, uv.YMax, color);
        }
    }
}
