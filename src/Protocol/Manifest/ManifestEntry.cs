namespace Fernwhistle.Protocol.Manifest;

/// <summary>
/// One file line of the manifest. <see cref="Path"/> is kept as written: the local file trims the
/// joined path, while the remote address uses the field untouched.
/// </summary>
public sealed record ManifestEntry(string Path, string Md5, double Size)
{
    private readonly string? sizeText;

    /// <summary>
    /// The size field as the line wrote it, trimmed ("9.5367431640625e-07" stays so); an entry made from a
    /// number writes the number.
    /// </summary>
    public string SizeText
    {
        get => sizeText ?? Size.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        init => sizeText = value;
    }

    /// <summary>The local file: the data folder followed by the path, trimmed of surrounding white space.</summary>
    public string LocalFile(string dataFolder) => (dataFolder + Path).Trim();

    /// <summary>The address on the resource server: its platform folder followed by the path as written.</summary>
    public string RemoteAddress(string platformFolderUrl) => platformFolderUrl + Path;

    /// <summary>Whether a local file's MD5 is the listed one; case matters, as the manifest lists lower case.</summary>
    public bool Matches(string localMd5) => string.Equals(Md5, localMd5, StringComparison.Ordinal);
}
