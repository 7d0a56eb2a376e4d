using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// The machine's only source of script bytes. Scripts are text assets in script bundles: "Logic/Network"
/// is the asset "Network.lua.bytes" of the bundle with key "lua_logic".
/// </summary>
/// <param name="world">The world the script assets belong to, which destroys each once read.</param>
public sealed class LuaLoader(World world) : ILuaLoader
{
    private const string BundlePrefix = "lua/";
    private const string RootKey = "lua";

    private readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);

    /// <summary>Scripts come from bundles; loose files are never read, whatever the search paths hold.</summary>
    public bool BundleMode { get; } = true;

    /// <summary>Folders of loose script files; kept for the scripts, not consulted while reading from bundles.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>Mounted bundles by key ("lua_logic").</summary>
    public IReadOnlyDictionary<string, AssetBundle> Bundles => bundles;

    /// <summary>Mounts the bundle file of that name from the data folder; a missing or unreadable file is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        var path = Util.DataPath + bundleName.ToLowerInvariant() + AppConst.ExtName;
        if (!File.Exists(path))
        {
            return;
        }

        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            return;
        }

        var key = BundleKey(bundleName);
        if (bundles.Remove(key, out var earlier) && !ReferenceEquals(earlier, bundle))
        {
            earlier.Unload(unloadAllLoadedObjects: true);
        }

        bundles[key] = bundle;
    }

    public byte[]? ReadFile(string fileName)
    {
        var (key, asset) = Locate(fileName);
        if (!bundles.TryGetValue(key, out var bundle))
        {
            return null;
        }

        var text = bundle.LoadAsset<TextAsset>(asset);
        if (text is null)
        {
            return null;
        }

        // Destroyed, the bundle drops its cached copy: the bytes are compiled once and not needed again.
        var bytes = text.Bytes;
        world.Destroy(text);
        return bytes;
    }

    /// <summary>Unloads every mounted bundle (the machine is closing).</summary>
    public void UnloadAll()
    {
        foreach (var bundle in bundles.Values)
        {
            bundle.Unload(unloadAllLoadedObjects: true);
        }

        bundles.Clear();
    }

    /// <summary>Bundle key and asset name of a script path: folders lower-cased and joined by "_", the file name kept.</summary>
    internal static (string Key, string Asset) Locate(string fileName)
    {
        var key = RootKey;
        var slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            key = (key + "_" + fileName[..slash]).ToLowerInvariant().Replace('/', '_');
            fileName = fileName[(slash + 1)..];
        }

        if (!fileName.EndsWith(".lua", StringComparison.Ordinal))
        {
            fileName += ".lua";
        }

        return (key, fileName + ".bytes");
    }

    /// <summary>"lua/lua_logic" (with or without the extension) gives "lua_logic".</summary>
    internal static string BundleKey(string bundleName)
    {
        var key = bundleName.ToLowerInvariant();
        if (key.StartsWith(BundlePrefix, StringComparison.Ordinal))
        {
            key = key[BundlePrefix.Length..];
        }

        var extension = AppConst.ExtName.ToLowerInvariant();
        if (extension.Length > 0 && key.EndsWith(extension, StringComparison.Ordinal))
        {
            key = key[..^extension.Length];
        }

        return key;
    }
}
