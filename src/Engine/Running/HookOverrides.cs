/*
 * Finds by reflection whether a component type replaces the per-frame methods of Component, and
 * caches the three answers per type so later calls skip the reflection.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Running;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late, bool Fixed)> Cache = new();

    public static (bool Update, bool Late, bool Fixed) Of([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        if (!Cache.TryGetValue(type, out var hooks))
        {
            hooks = Cache.GetOrAdd(type, (Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"), Overrides(type, "OnFixedUpdate")));
        }

        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType is the most derived class declaring the method, so an override inherited
        // from an intermediate base class counts too, while a method left as Component has it does
        // not.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
