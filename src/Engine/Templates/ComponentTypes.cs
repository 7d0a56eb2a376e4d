/*
 * Turns a component name from a template into its catalog type, or throws an error that carries
 * the template place, so callers get a type without a null check.
 */
using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Naming;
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
            // The catalog's message already lists the full names to choose from, so only the place
            // is added.
            throw place.Error(ambiguous.Message);
        }

        if (type is not null)
        {
            return type;
        }

        var names = ComponentCatalog.Names;
        throw place.Error($"unknown component type \"{name}\"{NearNames.Hint(name, names)}; a template can name these components: {string.Join(", ", names)}.");
    }
}
