using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    // Large enough that a read costs far less than hashing it. The chunks are let go once no file has
    // been hashed for a moment: kept per thread, each hashing thread held its megabyte to the end of the run.
    private const int Md5FileChunkSize = 1 << 20;

    private static readonly ChunkPool Md5FileChunks = new(Md5FileChunkSize, TimeProvider.System);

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
            var chunk = Md5FileChunks.Rent();
            try
            {
                int read;
                while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    hash.AppendData(chunk, 0, read);
                }
            }
            finally
            {
                Md5FileChunks.Return(chunk);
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
