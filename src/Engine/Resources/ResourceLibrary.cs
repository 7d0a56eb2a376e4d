using System.Collections.Concurrent;
using System.Text;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Resources;

/// <summary>
/// The program's built-in resources as a chain of stores: a name is looked up store by store and the
/// first store that has it wins, so the downloaded data folder can sit above the shipped resources.
/// Names are relative paths, usually without extension ("UI/GameStartUI"); each kind of resource
/// tries its own extensions.
/// </summary>
public sealed class ResourceLibrary
{
    private static readonly string[] TemplateExtensions = [".json"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
    private static readonly string[] BytesExtensions = [".bytes", ".txt"];

    private readonly object storesGate = new();
    private readonly ConcurrentDictionary<Type, (string[] Extensions, Func<ResourceData, object?> Load)> loaders = new();
    private IResourceStore[] stores;

    /// <param name="storesInOrder">The stores from the first asked (highest priority) to the last.</param>
    public ResourceLibrary(params IResourceStore[] storesInOrder)
    {
        stores = [.. storesInOrder];
        RegisterLoader(TemplateExtensions, data => Template.Parse(data.Bytes, data.RequestedPath, ResolveAsset));
        RegisterLoader(TextExtensions, data => new TextAsset(data.AssetName, data.Bytes));
    }

    /// <summary>The shipped "Resources" folder beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public IReadOnlyList<IResourceStore> Stores => Volatile.Read(ref stores);

    /// <summary>Puts a store above all others (a downloaded data folder).</summary>
    public void AddFirst(IResourceStore store)
    {
        lock (storesGate)
        {
            stores = [store, .. stores];
        }
    }

    /// <summary>Puts a store below all others.</summary>
    public void AddLast(IResourceStore store)
    {
        lock (storesGate)
        {
            stores = [.. stores, store];
        }
    }

    public bool Remove(IResourceStore store)
    {
        lock (storesGate)
        {
            var before = stores.Length;
            stores = stores.Where(s => !ReferenceEquals(s, store)).ToArray();
            return stores.Length != before;
        }
    }

    /// <summary>
    /// Teaches <see cref="Load{T}"/> to make a <typeparamref name="T"/> from the bytes of a file with one
    /// of <paramref name="extensions"/> (tried in order after the name as given). Replaces an earlier loader of the type.
    /// </summary>
    public void RegisterLoader<T>(IEnumerable<string> extensions, Func<ResourceData, T?> load) where T : class =>
        loaders[typeof(T)] = ([.. extensions], data => load(data));

    /// <summary>The template at a path ("UI/GameStartUI" reads "UI/GameStartUI.json"), or null when no store has it.</summary>
    /// <exception cref="TemplateException">The file is there but is not a valid template.</exception>
    public SceneObject? LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>The text at a path, tried as given and with ".txt", ".json", ".bytes"; null when absent.</summary>
    public string? LoadText(string path)
    {
        var found = Find(path, TextExtensions);
        return found is null ? null : Decode(found.Bytes);
    }

    /// <summary>The bytes at a path, tried as given and with ".bytes", ".txt"; null when absent.</summary>
    public byte[]? LoadBytes(string path) => Find(path, BytesExtensions)?.Bytes;

    /// <summary>A resource made by the loader registered for <typeparamref name="T"/>; null when absent or when the loader gives nothing.</summary>
    /// <exception cref="InvalidOperationException">No loader is registered for <typeparamref name="T"/>.</exception>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public object? Load(Type type, string path)
    {
        if (!loaders.TryGetValue(type, out var loader))
        {
            throw new InvalidOperationException($"No resource loader is registered for {type.Name}; register one with ResourceLibrary.RegisterLoader.");
        }

        var found = Find(path, loader.Extensions);
        return found is null ? null : loader.Load(found);
    }

    /// <summary>The first store that has the path, trying the name as given, then with each extension.</summary>
    public ResourceData? Find(string path, IReadOnlyList<string> extensions)
    {
        ResourcePath.Check(path);
        foreach (var store in Stores)
        {
            foreach (var candidate in Candidates(path, extensions))
            {
                var bytes = store.TryRead(candidate);
                if (bytes is not null)
                {
                    return new ResourceData(path, candidate, bytes, store);
                }
            }
        }

        return null;
    }

    private static IEnumerable<string> Candidates(string path, IReadOnlyList<string> extensions)
    {
        yield return path;
        foreach (var extension in extensions)
        {
            yield return path + extension;
        }
    }

    /// <summary>An asset field of a template read from this library, looked up through this library's loaders.</summary>
    internal object? ResolveAsset(Type type, string path) => loaders.ContainsKey(type) ? Load(type, path) : null;

    private static string Decode(byte[] bytes) => new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
}
