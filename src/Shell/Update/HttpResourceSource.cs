/*
 * Fetches files below one folder address by GET, each wrapped so that callers read the live
 * request's state through IResourceFetch.
 */
using Fernwhistle.Engine.Web;

namespace Fernwhistle.Shell.Update;

/// <summary>The resource folder of a web server, fetched with the engine's web requests.</summary>
public sealed class HttpResourceSource(string folderUrl) : IResourceSource
{
    public string FolderUrl { get; } = folderUrl;

    /// <summary>
    /// The three parts are joined as they stand, so the folder must end in "/" and a non-empty
    /// query must bring its own "?".
    /// </summary>
    public IResourceFetch Fetch(string name, string query, long maxBytes) =>
        new WebFetch(WebRequest.Get(FolderUrl + name + query, maxBytes: maxBytes));

    private sealed class WebFetch(WebRequest request) : IResourceFetch
    {
        public string Url => request.Url;

        public bool IsDone => request.IsDone;

        public byte[]? Bytes => request.Bytes;

        public string? Error => request.Error;
    }
}
