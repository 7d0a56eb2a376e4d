using System.Security.Cryptography;
using System.Text;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    // Large enough that a read costs far less than hashing it; the worker hashes one file at a time.
    private const int Md5FileChunkSize = 1 << 20;

    [ThreadStatic] private static byte[]? md5FileChunk;

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => HashToMD5Hex(source).PadLeft(32, '0');

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="sourceStr"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string HashToMD5Hex(string sourceStr) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));

    /// <summary>MD5 of a file's content, as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="IOException">"md5file() fail, error:" and the cause, when the file cannot be read.</exception>
    public static string md5file(string file)
    {
        try
        {
            // No stream buffer: each read goes straight from the file into the big chunk.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var chunk = md5FileChunk ??= new byte[Md5FileChunkSize];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                hash.AppendData(chunk, 0, read);
            }

            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e) when (IsFileAccessFailure(e))
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    private static bool IsFileAccessFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
