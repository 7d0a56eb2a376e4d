using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>Catalog look-ups that fail with the template place in the message.</summary>
internal static class ComponentTypes
{
    [return: DynamicallyAccessedMembers(ComponentMembers.Reflected)]
    public static Type Resolve(string name, TemplatePlace place)
    {
        Type? type;
        try
        {
            type = ComponentCatalog.Find(name);
        }
        catch (ArgumentException ambiguous)
        {
            throw place.Error(ambiguous.Message);
        }

        return type ?? throw place.Error($"unknown component type \"{name}\"; list it in its assembly with [assembly: CatalogComponent(typeof(...))] and register the assembly with ComponentCatalog.Register.");
    }
}
