using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Shell.Update;

/// <summary>Where an update fetches its manifest and signature: the resource folder of the chosen server.</summary>
public interface IResourceSource
{
    /// <summary>The folder address the manifest's paths are relative to, ending in "/".</summary>
    string FolderUrl { get; }

    /// <summary>Starts fetching the folder's file <paramref name="name"/> with <paramref name="query"/> appended; a body over <paramref name="maxBytes"/> fails.</summary>
    IResourceFetch Fetch(string name, string query, long maxBytes);
}

/// <summary>One fetch from a resource source; a frame-stepped task waits for it by yielding it.</summary>
public interface IResourceFetch : IAsyncOperation
{
    string Url { get; }

    /// <summary>The body once done; null when nothing arrived.</summary>
    byte[]? Bytes { get; }

    /// <summary>What went wrong, or null once a body arrived with a success status.</summary>
    string? Error { get; }
}
