using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Rendering;

/// <summary>
/// The shaders known by name: the built-in ones, each with its " (Clip)" variant, and any a program
/// adds. Look-ups of missing variants are logged once per name.
/// </summary>
public sealed class ShaderLibrary
{
    public const string Sprite = "Fernwhistle/Sprite";
    public const string ParticleAlpha = "Fernwhistle/Particle Alpha";
    public const string ParticleAdditive = "Fernwhistle/Particle Additive";

    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        AddWithClipVariant(Sprite, ShaderBlend.Alpha);
        AddWithClipVariant(ParticleAlpha, ShaderBlend.Alpha);
        AddWithClipVariant(ParticleAdditive, ShaderBlend.Additive);
    }

    /// <summary>The current run's library, made on first use.</summary>
    public static ShaderLibrary Default
    {
        get => RunContext.Require(nameof(ShaderLibrary)).Service(static _ => new ShaderLibrary());
        set => RunContext.Require(nameof(ShaderLibrary)).SetService(value);
    }

    public IReadOnlyCollection<Shader> All => shaders.Values;

    public void Add(Shader shader) => shaders[shader.Name] = shader;

    public void AddWithClipVariant(string name, ShaderBlend blend)
    {
        Add(new Shader(name, blend, clipsToArea: false));
        Add(new Shader(name + Shader.ClipSuffix, blend, clipsToArea: true));
    }

    public Shader? Find(string name) => shaders.GetValueOrDefault(name);

    /// <summary>The clipping variant of <paramref name="shader"/>; when there is none, says so once and returns null.</summary>
    public Shader? FindClipVariant(Shader shader)
    {
        var name = shader.Name + Shader.ClipSuffix;
        var found = Find(name);
        if (found is null && reportedMissing.Add(name))
        {
            Log.Warning($"Shader \"{name}\" does not exist, so effects with \"{shader.Name}\" draw unclipped; add the variant to the shader library.");
        }

        return found;
    }
}
