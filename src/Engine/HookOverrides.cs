/*
 * Looks up by reflection which per-frame hooks a type overrides and caches the three answers under
 * that type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwhistle.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late, bool Fixed)> Cache = new();

    public static (bool Update, bool Late, bool Fixed) Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"), Overrides(t, "OnFixedUpdate")));

    private static bool Overrides(Type type, string hook)
    {
        // Hooks are protected internal on Component, so the search needs NonPublic.
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from a base class below Component counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
