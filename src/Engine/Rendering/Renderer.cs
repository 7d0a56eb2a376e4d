using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>
/// Draws geometry of its own with a material, inside a UI tree: the UI draw walk takes it in the
/// order of its panel's depth and its <see cref="SortingOrder"/> among the widgets. Panels do not
/// cut it; a clipping shader does (see <see cref="Shader.ClipSuffix"/>).
/// </summary>
public abstract class Renderer : Component
{
    [TemplateField] private string? shaderName;
    [TemplateField] private int sortingOrder;

    private readonly UIGeometry geometry = new();
    private Material? sharedMaterial;
    private Material? material;

    /// <summary>Drawn among the widgets of its panel as if it were a widget of this depth.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The shader the material is made with (a name of the shader library); null for the renderer's default.</summary>
    public string? ShaderName
    {
        get => shaderName;
        set => shaderName = value;
    }

    /// <summary>The material shared with other renderers; made from <see cref="ShaderName"/> on first use.</summary>
    public Material SharedMaterial
    {
        get => sharedMaterial ??= new Material(Shader.Find(shaderName ?? DefaultShaderName) ?? Shader.Find(ShaderLibrary.Sprite)!);
        set
        {
            sharedMaterial = value;
            material = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first read, so changes stay here.</summary>
    public Material Material
    {
        get => material ??= new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
        set => material = value;
    }

    /// <summary>The material the draw uses: the own one once made, else the shared one.</summary>
    public Material DrawMaterial => material ?? SharedMaterial;

    /// <summary>The texture the geometry samples: the material's, unless the renderer names one of its own.</summary>
    public virtual ImageTexture? Texture => DrawMaterial.MainTexture;

    protected virtual string DefaultShaderName => ShaderLibrary.Sprite;

    /// <summary>This frame's quads in local space, filled anew for each draw and lit by the scene's ambient light.</summary>
    public UIGeometry GetGeometry()
    {
        geometry.Clear();
        Fill(geometry);
        RenderSettings.Light(geometry);
        return geometry;
    }

    /// <summary>Appends the renderer's quads (four vertices each, as widgets do) in its local space.</summary>
    protected abstract void Fill(UIGeometry buffers);
}
