using System.Collections.Concurrent;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Resolvers for asset fields of templates (textures, atlases, audio clips): a field whose type has a
/// resolver takes <c>{ "asset": "path" }</c>. The subsystems that own those types register them.
/// </summary>
public static class TemplateAssets
{
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> Resolvers = new();

    /// <summary>Lets template fields of type <typeparamref name="T"/> name an asset by path; a later registration replaces an earlier one.</summary>
    public static void Register<T>(Func<string, T?> resolver) where T : class =>
        Resolvers[typeof(T)] = path => resolver(path);

    internal static bool IsAssetType(Type type) => FindResolver(type) is not null;

    internal static object? Resolve(Type type, string path) => FindResolver(type)?.Invoke(path);

    private static Func<string, object?>? FindResolver(Type type)
    {
        if (Resolvers.TryGetValue(type, out var exact))
        {
            return exact;
        }

        // A field typed by a base class or interface can take any registered type that fits it.
        foreach (var (registered, resolver) in Resolvers)
        {
            if (type.IsAssignableFrom(registered))
            {
                return resolver;
            }
        }

        return null;
    }
}
