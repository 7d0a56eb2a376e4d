/*
 * Supplies the component, colour and asset types that the template tests fill from JSON, and makes
 * them known to the engine. The assembly attributes mark the two components for the catalog, and
 * Register hands over the assembly, the colour conversions and the asset resolver. It has to run
 * before a template that names these types is parsed.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;

[assembly: CatalogComponent(typeof(Fernwhistle.Engine.Tests.Templates.Probe))]
[assembly: CatalogComponent(typeof(Fernwhistle.Engine.Tests.Templates.Marker))]

namespace Fernwhistle.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

public readonly record struct Tint(float R, float G, float B, float A);

public sealed class Sticker(string path)
{
    public string Path { get; } = path;
}

/// <summary>
/// The field names are the keys used in the JSON of TemplateTests, so renaming one breaks those
/// templates.
/// </summary>
public sealed class Probe : Component
{
    public bool flag;
    public int count;
    public byte small;
    public float speed;
    public string? title;
    public Mood mood;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn;
    public Tint tint;
    public List<string> tags = [];
    /// <summary>
    /// No list of Mood is registered, so a template that fills this field is expected to fail.
    /// </summary>
    public List<Mood>? moods;
    public int[] numbers = [];
    public SceneObject? target;
    public Transform? anchor;
    public Probe? partner;
    public Component? anyComponent;
    public Probe?[] group = [];
    public Sticker? sticker;

    [TemplateField]
    private string secret = string.Empty;

    public string Secret => secret;
}

public sealed class Marker : Component
{
    public string label = string.Empty;
}

internal static class TemplateFixtures
{
    private static int registered;

    /// <summary>Offers this assembly's components, the test colour and the test asset type to templates once per test run.</summary>
    public static void Register()
    {
        // Exchange returns the old value atomically, so one caller alone sees 0 and goes on to
        // register.
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }

        ComponentCatalog.Register(typeof(Probe).Assembly);
        TemplateValueKinds.RegisterColor(v => new Tint(v.X, v.Y, v.Z, v.W), t => new Vector4(t.R, t.G, t.B, t.A));
        // As the resource library does, the resolver refuses names that are empty, absolute or climb out.
        TemplateAssets.Register(path => ResourcePath.Check(path).StartsWith("Stickers/", StringComparison.Ordinal) ? new Sticker(path) : null);
    }
}
