using System.IO.Compression;

namespace Fernwhistle.Engine.Bundles;

/// <summary>
/// Writes bundles. Entries are sorted and stamped with one fixed time, so the same assets always give
/// the same bytes and the manifest's MD5 only changes when content does.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, (string Name, string Kind, byte[] Bytes, byte[]? Meta)> assets = new(StringComparer.OrdinalIgnoreCase);

    public int Count => assets.Count;

    /// <exception cref="ArgumentException">The name is empty, has a "\" or is already in the bundle (ignoring case).</exception>
    public void Add(string name, string kind, byte[] bytes, byte[]? meta = null)
    {
        if (name.Length == 0 || name.Contains('\\') || name.StartsWith('/'))
        {
            throw new ArgumentException($"Asset name \"{name}\" is not allowed: use a non-empty name with \"/\" between folders.", nameof(name));
        }

        if (!assets.TryAdd(name, (name, kind, bytes, meta)))
        {
            throw new ArgumentException($"The bundle already holds an asset named \"{assets[name].Name}\" (names ignore case).", nameof(name));
        }
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entries = new List<BundleIndexEntry>();
            var files = new List<(string Entry, byte[] Bytes)>();
            foreach (var (name, kind, bytes, meta) in assets.Values)
            {
                var file = BundleFormat.AssetFolder + name;
                var metaFile = meta is null ? null : file + BundleFormat.MetaSuffix;
                entries.Add(new BundleIndexEntry(name, kind, file, metaFile));
                files.Add((file, bytes));
                if (meta is not null)
                {
                    files.Add((metaFile!, meta));
                }
            }

            Write(zip, BundleFormat.IndexEntry, BundleIndexJson.Write(new BundleIndex(BundleFormat.Version, entries)));
            foreach (var (entry, bytes) in files)
            {
                Write(zip, entry, bytes);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file, creating its folder.</summary>
    public void WriteTo(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, ToBytes());
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = BundleFormat.FixedTimestamp;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
