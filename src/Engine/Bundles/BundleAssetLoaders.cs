using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Bundles;

/// <summary>
/// How each kind of bundle asset becomes an object of a type. Text and templates are built in;
/// the UI toolkit and audio register textures, atlases and clips.
/// </summary>
public static class BundleAssetLoaders
{
    private static readonly object Gate = new();
    private static readonly List<(string Kind, Type Type, Func<BundleAsset, object?> Load)> Loaders = [];

    static BundleAssetLoaders()
    {
        Register(AssetKinds.Text, asset => new TextAsset(asset.Name, asset.Bytes));
        Register(AssetKinds.Template, asset => Template.Parse(asset.Bytes, $"{asset.Bundle.Name}:{asset.Name}", asset.Bundle.LoadAsset));
    }

    /// <summary>Makes assets of <paramref name="kind"/> loadable as <typeparamref name="T"/>; replaces an earlier loader of the same kind and type.</summary>
    public static void Register<T>(string kind, Func<BundleAsset, T?> load) where T : class
    {
        lock (Gate)
        {
            Loaders.RemoveAll(l => l.Kind == kind && l.Type == typeof(T));
            Loaders.Add((kind, typeof(T), asset => load(asset)));
        }
    }

    /// <summary>The first loader for the kind whose type fits <paramref name="wanted"/>.</summary>
    internal static (Type Type, Func<BundleAsset, object?> Load)? Find(string kind, Type wanted)
    {
        lock (Gate)
        {
            foreach (var loader in Loaders)
            {
                if (loader.Kind == kind && wanted.IsAssignableFrom(loader.Type))
                {
                    return (loader.Type, loader.Load);
                }
            }

            return null;
        }
    }
}
