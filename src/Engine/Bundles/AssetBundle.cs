using System.IO.Compression;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Bundles;

/// <summary>
/// A loaded bundle of named, typed assets. Names are matched ignoring case. Loaded objects are kept,
/// so asking twice gives the same object, and <see cref="Unload"/> can release them with the bundle.
/// A file that is not a sound bundle loads as null with an error in the log; it never throws.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly Dictionary<string, StoredAsset> assets;
    private readonly string[] names;
    private readonly Dictionary<(string Name, Type Type), object> loaded = [];

    private AssetBundle(string name, Dictionary<string, StoredAsset> assets, string[] names)
    {
        Name = name;
        this.assets = assets;
        this.names = names;
    }

    /// <summary>Loads the bundle file at <paramref name="path"/>; null (and an error log) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Asset bundle \"{path}\" could not be read: {e.Message}");
            return null;
        }

        return LoadFromMemory(bytes, Path.GetFileName(path), path);
    }

    /// <summary>Loads a bundle from its file bytes; <paramref name="name"/> names it in logs. Null when the bytes are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name) => LoadFromMemory(bytes, name, name);

    /// <summary>As <see cref="LoadFromMemory(byte[], string)"/>, under <paramref name="limits"/> instead of <see cref="Limits"/>.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name, BundleLimits limits) => LoadFromMemory(bytes, name, name, limits);

    /// <summary>Loads the file on a worker thread; poll the request from a frame-stepped task.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(() => LoadFromFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name) => AssetBundleCreateRequest.Start(() => LoadFromMemory(bytes, name));

    private static AssetBundle? LoadFromMemory(byte[] bytes, string name, string shownAs, BundleLimits? limits = null)
    {
        try
        {
            return Read(bytes, name, limits ?? Limits);
        }
        catch (Exception e)
        {
            // Whatever the damage, the host goes on without this bundle.
            Log.Error($"Asset bundle \"{shownAs}\" is damaged or not a bundle and was not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>What one bundle may inflate to in the current run; the program sets it from its settings at start.</summary>
    public static BundleLimits Limits
    {
        get => RunContext.Current?.BundleLimits ?? BundleLimits.Default;
        set => RunContext.Require(nameof(AssetBundle)).BundleLimits = value;
    }

    private static AssetBundle Read(byte[] bytes, string name, BundleLimits limits)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var budget = new InflateBudget(limits);
        var indexEntry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new InvalidDataException($"it has no \"{BundleFormat.IndexEntry}\"");
        budget.Take(indexEntry);
        var index = BundleIndexJson.Read(ReadEntry(indexEntry));
        if (index.Format != BundleFormat.Version)
        {
            throw new InvalidDataException($"its format is {index.Format}, this program reads format {BundleFormat.Version}");
        }

        // Every claim is weighed before anything is inflated, so a refused bundle costs no memory.
        foreach (var entry in index.Assets)
        {
            budget.Take(Entry(zip, entry.File));
            if (entry.Meta is not null)
            {
                budget.Take(Entry(zip, entry.Meta));
            }
        }

        var assets = new Dictionary<string, StoredAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in index.Assets)
        {
            var asset = new StoredAsset(entry.Name, entry.Kind, ReadEntry(Entry(zip, entry.File)), entry.Meta is null ? null : ReadEntry(Entry(zip, entry.Meta)));
            if (!assets.TryAdd(entry.Name, asset))
            {
                throw new InvalidDataException($"it holds the asset \"{entry.Name}\" twice");
            }
        }

        return new AssetBundle(name, assets, [.. index.Assets.Select(a => a.Name)]);
    }

    private static ZipArchiveEntry Entry(ZipArchive zip, string entryName) =>
        zip.GetEntry(entryName) ?? throw new InvalidDataException($"the index names \"{entryName}\", which is missing");

    /// <summary>
    /// The entry's bytes, as many as it claims: inflating stops one byte past the claim, which the budget
    /// has weighed against the limits beforehand, so a small bundle cannot grow into gigabytes.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // The claim is not trusted with memory either: the copy grows only as bytes really arrive.
        using var stream = entry.Open();
        using var copy = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, entry.Length + 1 - copy.Length))) > 0)
        {
            copy.Write(chunk, 0, read);
        }

        if (copy.Length != entry.Length)
        {
            throw new InvalidDataException($"\"{entry.FullName}\" is not the {entry.Length} bytes it records");
        }

        return copy.ToArray();
    }

    public bool Contains(string name) => !IsDestroyed && assets.ContainsKey(name);

    /// <summary>Asset names in index order, as written.</summary>
    public string[] GetAllAssetNames() => IsDestroyed ? [] : [.. names];

    /// <summary>The asset named <paramref name="name"/> as a <typeparamref name="T"/>; null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(typeof(T), name);

    /// <summary>The asset as an object of a type that fits <paramref name="type"/>; null when absent, of another kind, or unreadable (logged).</summary>
    public object? LoadAsset(Type type, string name)
    {
        if (IsDestroyed || !assets.TryGetValue(name, out var stored))
        {
            return null;
        }

        var loader = BundleAssetLoaders.Find(stored.Kind, type);
        if (loader is not { } found)
        {
            return null;
        }

        var key = (stored.Name, found.Type);
        if (loaded.TryGetValue(key, out var cached) && !(cached is EngineObject { IsDestroyed: true }))
        {
            return cached;
        }

        object? made;
        try
        {
            made = found.Load(new BundleAsset(this, stored.Name, stored.Kind, stored.Bytes, stored.Meta));
        }
        catch (Exception e)
        {
            Log.Error($"Asset \"{stored.Name}\" of bundle \"{Name}\" could not be loaded: {e.Message}");
            return null;
        }

        if (made is not null)
        {
            loaded[key] = made;
        }

        return made;
    }

    /// <summary>Every asset whose kind has a loader, each as the first type registered for its kind.</summary>
    public object[] LoadAllAssets() => LoadAllAssets<object>();

    public T[] LoadAllAssets<T>() where T : class =>
        [.. names.Select(n => LoadAsset<T>(n)).OfType<T>()];

    /// <summary>The stored bytes of an asset as packed (the file content), or null.</summary>
    public byte[]? GetRawBytes(string name) => !IsDestroyed && assets.TryGetValue(name, out var stored) ? (byte[])stored.Bytes.Clone() : null;

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it
    /// goes too: engine objects become destroyed (compare equal to null) and disposable ones are disposed.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var made in loaded.Values)
            {
                Release(made);
            }
        }

        loaded.Clear();
        assets.Clear();
    }

    private static void Release(object made)
    {
        if (made is SceneObject prototype)
        {
            MarkTreeDestroyed(prototype);
        }
        else if (made is EngineObject engineObject)
        {
            engineObject.IsDestroyed = true;
        }

        if (made is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Unloading an asset");
            }
        }
    }

    private static void MarkTreeDestroyed(SceneObject prototype)
    {
        foreach (var child in prototype.Transform.Children)
        {
            MarkTreeDestroyed(child.SceneObject);
        }

        foreach (var component in prototype.Components)
        {
            component.IsDestroyed = true;
        }

        prototype.IsDestroyed = true;
    }

    private sealed record StoredAsset(string Name, string Kind, byte[] Bytes, byte[]? Meta);

    /// <summary>What is left of one bundle's limits while it is read; an entry named twice by the index counts twice.</summary>
    private sealed class InflateBudget(BundleLimits limits)
    {
        private long total;

        public void Take(ZipArchiveEntry entry)
        {
            var (entryName, claimed) = (entry.FullName, entry.Length);
            if (claimed > limits.MaxEntryBytes)
            {
                throw new InvalidDataException($"\"{entryName}\" claims {claimed} bytes, more than the {limits.MaxEntryBytes} an entry may have");
            }

            total += claimed;
            if (total > limits.MaxTotalBytes)
            {
                throw new InvalidDataException($"its entries claim more than the {limits.MaxTotalBytes} bytes a bundle may have");
            }
        }
    }
}
