using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Loads asset bundles from the data folder by name; registered as "ResourceManager".</summary>
public sealed class ResourceManager : Manager
{
    /// <summary>A bundle for everyone; unloaded with its assets when the manager goes.</summary>
    public AssetBundle? shared;

    /// <summary>Calls <paramref name="func"/> at once: there is nothing to prepare before bundles can be loaded.</summary>
    public void initialize(Action? func) => func?.Invoke();

    /// <summary>
    /// Reads the bundle file of <paramref name="name"/> anew on every call (no cache) and loads it.
    /// Null when the file is not a bundle.
    /// </summary>
    /// <exception cref="IOException">The data folder has no bundle of that name (the read's own error).</exception>
    /// <exception cref="ArgumentException">The name leads out of the data folder.</exception>
    public AssetBundle? LoadBundle(string name)
    {
        var bytes = File.ReadAllBytes(BundleFiles.PathOf(name));
        return AssetBundle.LoadFromMemory(bytes, name);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(shared))
        {
            shared!.Unload(true);
        }

        Log.Message("~ResourceManager was destroy!");
    }
}
