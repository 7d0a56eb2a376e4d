using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwhistle.Engine;

/// <summary>
/// The stored state of a component type: its public instance fields and the fields marked with
/// <see cref="TemplateFieldAttribute"/>, declared on the type or its bases below <see cref="Component"/>.
/// Templates set these and instantiation copies them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type componentType) => Cache.GetOrAdd(componentType, static type =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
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
    });
}
