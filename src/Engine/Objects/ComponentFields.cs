using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// The stored state of a component type: its public instance fields and the fields marked with
/// <see cref="TemplateFieldAttribute"/>, declared on the type or its bases below <see cref="Component"/>.
/// Templates set these and instantiation copies them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type componentType)
    {
        if (!Cache.TryGetValue(componentType, out var fields))
        {
            fields = Cache.GetOrAdd(componentType, Collect(componentType));
        }

        return fields;
    }

    // The walk reads the non-public fields of each base, which the analysis cannot follow through
    // BaseType. Every type it reads lies between the component type and Component, so derives from
    // Component, whose [DynamicallyAccessedMembers] keeps the fields of all its derived types.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only Component's derived types are walked; Component's annotation keeps their fields.")]
    private static Dictionary<string, FieldInfo> Collect([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t.IsSubclassOf(typeof(Component)); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var stored = (field.IsPublic && !field.IsInitOnly) || field.IsDefined(typeof(TemplateFieldAttribute));
                if (stored && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    fields.TryAdd(field.Name, field);
                }
            }
        }

        return fields;
    }
}
