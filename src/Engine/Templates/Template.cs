using System.Text;
using System.Text.Json;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Reads templates: JSON descriptions of an object tree with components and their stored fields,
/// made into a prototype (<see cref="SceneObject.CreatePrototype"/>) that
/// <see cref="Running.World.Instantiate"/> copies.
/// </summary>
public static class Template
{
    /// <summary>Reads a template from UTF-8 JSON; <paramref name="templateName"/> names it in errors and gives the root its default name.</summary>
    /// <param name="localAssets">Looks asset fields up first among the template's neighbours (its bundle), by type and name.</param>
    /// <exception cref="TemplateException">The template is malformed or names something that does not exist.</exception>
    public static SceneObject Parse(ReadOnlyMemory<byte> utf8, string templateName, Func<Type, string, object?>? localAssets = null)
    {
        using var document = TemplateReader.ParseDocument(utf8, templateName);
        return new TemplateReader(templateName, localAssets).Read(document.RootElement);
    }

    public static SceneObject Parse(string json, string templateName, Func<Type, string, object?>? localAssets = null) =>
        Parse(Encoding.UTF8.GetBytes(json), templateName, localAssets);

    /// <summary>Reads one object tree inside a larger document (scene descriptions), allowing some extra keys on its root.</summary>
    internal static SceneObject FromElement(JsonElement element, string templateName, IReadOnlySet<string> extraRootKeys, Func<Type, string, object?>? localAssets) =>
        new TemplateReader(templateName, localAssets, extraRootKeys).Read(element);
}
