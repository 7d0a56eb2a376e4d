using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.DevServers.Manifest;

/// <summary>
/// Writes "files.txt" for a folder of resource files and signs it into "files.txt.sig". Lines are
/// path|md5|size, the path relative with "/", the MD5 in lower case, the size the exact number of
/// mebibytes in decimal text; paths in ordinal order, so the same folder always gives the same bytes.
/// The client's own files (its version record, save file, settings, partial downloads) are never listed.
/// </summary>
public static class ManifestWriter
{
    private const double BytesPerMebibyte = 1 << 20;

    /// <summary>Writes and signs the manifest of <paramref name="folder"/>; returns the number of files listed.</summary>
    public static int WriteSigned(string folder, ECDsa privateKey)
    {
        if (!Directory.Exists(folder))
        {
            throw new ManifestException($"The resource folder \"{folder}\" does not exist.");
        }

        var bytes = Encoding.UTF8.GetBytes(Build(folder, out var count));
        var signature = Encoding.ASCII.GetBytes(ManifestSignature.Sign(bytes, privateKey) + "\n");

        // The signature goes last: a run that stops half-way leaves a manifest that fails its check
        // rather than one that passes with the old signature.
        ReplaceFile(Path.Combine(folder, FileManifest.FileName), bytes);
        ReplaceFile(Path.Combine(folder, ManifestSignature.FileName), signature);
        return count;
    }

    /// <summary>The manifest text of <paramref name="folder"/>: one line per file, each ending with a line feed.</summary>
    public static string Build(string folder, out int count)
    {
        var root = Path.GetFullPath(folder);
        var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(path => path is not FileManifest.FileName and not ManifestSignature.FileName
                and not (FileManifest.FileName + ".tmp") and not (ManifestSignature.FileName + ".tmp"))

            // A resource folder copied from a client's data folder holds the client's own files; the client refuses such lines.
            .Where(path => !ClientFiles.IsOwn(path))
            .Order(StringComparer.Ordinal)
            .ToList();
        var text = new StringBuilder();
        foreach (var path in paths)
        {
            CheckListable(path);
            var file = Path.Combine(root, path);
            text.Append(path).Append('|').Append(Md5Hex(file)).Append('|').Append(Size(new FileInfo(file).Length)).Append('\n');
        }

        count = paths.Count;
        return text.ToString();
    }

    /// <summary>
    /// Mebibytes as plain decimal text. A byte count over 2^20 has at most 20 binary fraction digits,
    /// so the decimal form is exact and never needs an exponent.
    /// </summary>
    public static string Size(long bytes) =>
        ((decimal)bytes / (decimal)BytesPerMebibyte).ToString(CultureInfo.InvariantCulture);

    /// <summary>The MD5 of a file's content in lower-case hexadecimal, as the client compares it.</summary>
    private static string Md5Hex(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static void ReplaceFile(string path, byte[] content)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, content);
        File.Move(temporary, path, overwrite: true);
    }

    // The client trims the path for the local file but not for the address, and splits at "|" and
    // line feeds, so such names would not round-trip.
    private static void CheckListable(string path)
    {
        if (path.IndexOfAny(['|', '\n', '\r']) >= 0 || path.Trim() != path)
        {
            throw new ManifestException($"The file \"{path}\" cannot be listed: rename it without \"|\", line breaks or surrounding spaces.");
        }
    }
}
