using System.Reflection;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Component types that templates may name, found by short class name ("Label") or, to tell two
/// alike apart, by full name ("Fernwhistle.Engine.UI.Label"). Assemblies are registered explicitly
/// so a template can only create what the program chose to offer.
/// </summary>
public static class ComponentCatalog
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Registered = [];
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);

    static ComponentCatalog()
    {
        Register(typeof(Component).Assembly);
    }

    /// <summary>Offers every concrete component type of <paramref name="assembly"/> to templates; registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Add(assembly))
            {
                return;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                if (!IsCreatableComponent(type) || !ByFullName.TryAdd(type.FullName!, type))
                {
                    continue;
                }

                if (!ByShortName.TryGetValue(type.Name, out var alike))
                {
                    ByShortName[type.Name] = alike = [];
                }

                alike.Add(type);
            }
        }
    }

    /// <summary>The component type with this short or full name; null when none is registered.</summary>
    /// <exception cref="ArgumentException">The short name fits several registered types.</exception>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var exact))
            {
                return exact;
            }

            if (!ByShortName.TryGetValue(name, out var alike))
            {
                return null;
            }

            if (alike.Count > 1)
            {
                var names = string.Join(", ", alike.Select(t => t.FullName).Order(StringComparer.Ordinal));
                throw new ArgumentException($"Component name \"{name}\" fits several types ({names}); write the full name.", nameof(name));
            }

            return alike[0];
        }
    }

    private static bool IsCreatableComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition
        && type.FullName is not null && type.GetConstructor(Type.EmptyTypes) is not null;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            return partial.Types.OfType<Type>();
        }
    }
}
