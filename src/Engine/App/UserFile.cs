using System.Text;

namespace Fernwhistle.Engine.App;

/// <summary>
/// Reads a file of the per-user data folder (settings, the save, preferences, the sandboxes' and the
/// demo server's records) whole, up to <see cref="MaxBytes"/>: the real ones are a few kilobytes, so a
/// larger one is damage, or someone's doing, and is refused before the program holds it in memory.
/// </summary>
public static class UserFile
{
    /// <summary>Far above any real file of the kind.</summary>
    public const int MaxBytes = 4 << 20;

    /// <exception cref="OversizedFileException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw new OversizedFileException(path, stream.Length, maxBytes);
        }

        // A file that grows while it is read, or one whose length the system does not tell, stops at the limit too.
        var bytes = new byte[maxBytes + 1];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read > maxBytes ? throw new OversizedFileException(path, read, maxBytes) : bytes[..read];
    }

    /// <summary>The file's text, as <see cref="File.ReadAllText(string)"/> reads it (UTF-8 unless a byte-order mark says otherwise).</summary>
    /// <exception cref="OversizedFileException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    public static string ReadAllText(string path, int maxBytes = MaxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
