using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Component types that templates may name, found by short class name ("Label") or, to tell two
/// alike apart, by full name ("Fernwhistle.Engine.UI.Label"). Assemblies are registered explicitly
/// and offer the types they list with <see cref="CatalogComponentAttribute"/>, so a template can
/// only create what the program chose to offer.
/// </summary>
public static class ComponentCatalog
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Registered = [];
    private static readonly Dictionary<string, CatalogComponentAttribute> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<CatalogComponentAttribute>> ByShortName = new(StringComparer.Ordinal);

    static ComponentCatalog()
    {
        Register(typeof(Component).Assembly);
    }

    /// <summary>Offers every component type <paramref name="assembly"/> lists to templates; registering twice is harmless.</summary>
    /// <exception cref="ArgumentException">The assembly lists a type that is not a concrete component with a public parameterless constructor.</exception>
    public static void Register(Assembly assembly)
    {
        var listed = assembly.GetCustomAttributes<CatalogComponentAttribute>().ToList();
        foreach (var entry in listed)
        {
            CheckCreatable(entry.Type, assembly);
        }

        lock (Gate)
        {
            if (!Registered.Add(assembly))
            {
                return;
            }

            foreach (var entry in listed)
            {
                if (!ByFullName.TryAdd(entry.Type.FullName!, entry))
                {
                    continue;
                }

                if (!ByShortName.TryGetValue(entry.Type.Name, out var alike))
                {
                    ByShortName[entry.Type.Name] = alike = [];
                }

                alike.Add(entry);
            }
        }
    }

    /// <summary>The short names of every component type templates may name, in order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                return [.. ByShortName.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>The component type with this short or full name; null when none is registered.</summary>
    /// <exception cref="ArgumentException">The short name fits several registered types.</exception>
    [return: DynamicallyAccessedMembers(ComponentMembers.Reflected)]
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var exact))
            {
                return exact.Type;
            }

            if (!ByShortName.TryGetValue(name, out var alike))
            {
                return null;
            }

            if (alike.Count > 1)
            {
                var names = string.Join(", ", alike.Select(e => e.Type.FullName).Order(StringComparer.Ordinal));
                throw new ArgumentException($"Component name \"{name}\" fits several types ({names}); write the full name.", nameof(name));
            }

            return alike[0].Type;
        }
    }

    private static void CheckCreatable([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type, Assembly assembly)
    {
        var creatable = typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition
            && type.FullName is not null && type.GetConstructor(Type.EmptyTypes) is not null;
        if (!creatable)
        {
            throw new ArgumentException(
                $"{assembly.GetName().Name} lists {type.FullName ?? type.Name} as a catalog component, but templates can only create concrete component types with a public parameterless constructor; remove its [assembly: CatalogComponent] line.",
                nameof(assembly));
        }
    }
}
