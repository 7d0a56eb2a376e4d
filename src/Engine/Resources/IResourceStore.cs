namespace Fernwhistle.Engine.Resources;

/// <summary>One place resources are read from (a folder, a bundle); names are checked relative paths.</summary>
public interface IResourceStore
{
    /// <summary>Says where the store reads from, for logs.</summary>
    string Description { get; }

    bool Contains(string path);

    /// <summary>The whole content of the named resource, or null when this store does not have it.</summary>
    byte[]? TryRead(string path);
}
