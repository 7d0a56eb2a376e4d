using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>What a renderer draws with: a shader, a texture and named vector properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> vectors;

    public Material(Shader shader)
    {
        Shader = shader;
        vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader, texture and properties.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        Name = source.Name;
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
    }

    public string Name { get; set; } = "Material";

    public Shader Shader { get; set; }

    public ImageTexture? MainTexture { get; set; }

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    /// <summary>The vector of that name; zero when none was set.</summary>
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public bool HasProperty(string name) => vectors.ContainsKey(name);

    public override string ToString() => $"{Name} ({Shader.Name})";
}
