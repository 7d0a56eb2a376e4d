namespace Fernwhistle.Engine.Resources;

/// <summary>What a typed loader gets: the name asked for, the name found (with its extension), the bytes and their store.</summary>
public sealed record ResourceData(string RequestedPath, string FoundPath, byte[] Bytes, IResourceStore Store)
{
    /// <summary>The last path element without folders or extension ("Audio/BGM_main.ogg" gives "BGM_main").</summary>
    public string AssetName => Path.GetFileNameWithoutExtension(FoundPath[(FoundPath.LastIndexOf('/') + 1)..]);

    public string Extension => Path.GetExtension(FoundPath);
}
