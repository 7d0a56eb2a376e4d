namespace Fernwhistle.Engine.Rendering;

public enum ShaderBlend
{
    /// <summary>Colour over what is below, by the colour's alpha.</summary>
    Alpha,

    /// <summary>Colour added to what is below (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// A shader as the engine knows it: a name, how it blends, and whether it discards fragments
/// outside the rectangle of its material's "_Area" vector (left, bottom, right, top in window
/// pixels from the bottom-left). The window's backend compiles the program for each kind.
/// </summary>
public sealed class Shader
{
    /// <summary>The suffix that names a shader's variant that clips to "_Area".</summary>
    public const string ClipSuffix = " (Clip)";

    /// <summary>The vector property a clipping shader reads its rectangle from.</summary>
    public const string AreaProperty = "_Area";

    public Shader(string name, ShaderBlend blend, bool clipsToArea)
    {
        Name = name;
        Blend = blend;
        ClipsToArea = clipsToArea;
    }

    public string Name { get; }

    public ShaderBlend Blend { get; }

    public bool ClipsToArea { get; }

    /// <summary>The shader of this name in the program's library, or null.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Default.Find(name);

    public override string ToString() => Name;
}
