/*
 * Compares Util's MD5 helpers for texts and files with known digests or with the platform's own
 * MD5. Short texts go through the text and file helpers alike, and large random files through
 * md5file alone. Files are written to a temporary folder that belongs to one test instance and
 * goes with it.
 */
using System.Security.Cryptography;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptFacing;

public sealed class UtilHashingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The test suite of RFC 1321, plus a text whose UTF-8 form has several bytes per character.
    public static TheoryData<string, string> Vectors => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "a", "0cc175b9c0f1b6a831c399e269772661" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        { "abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f" },
        { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a" },
        { "正在检查本地文件", Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes("正在检查本地文件"))) },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Texts_and_files_hash_to_the_standard_digest(string text, string digest)
    {
        var file = folder.File("vector.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the text's
        // bytes and must give the same digest as the text.
        File.WriteAllText(file, text);

        Assert.Equal(digest, Util.md5(text));
        Assert.Equal(digest, Util.HashToMD5Hex(text));
        Assert.Equal(digest, Util.md5file(file));
    }

    /// <summary>
    /// One byte below 1 MiB, exactly 1 MiB, and 2.5 MiB + 7 = 2,621,447 bytes, which ends on an
    /// uneven remainder.
    /// </summary>
    [Theory]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)]
    [InlineData((5 << 19) + 7)]
    public void Files_longer_than_one_read_hash_whole(int length)
    {
        var content = new byte[length];
        // Seeded with the length, so the content is the same on every run; random bytes make a
        // skipped or repeated block change the digest.
        new Random(length).NextBytes(content);
        var file = folder.File("big.bin");
        File.WriteAllBytes(file, content);

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(content)), Util.md5file(file));
    }

    [Fact]
    public void A_missing_file_fails_with_the_hashing_message()
    {
        var error = Assert.Throws<IOException>(() => Util.md5file(folder.File("absent.bin")));

        Assert.StartsWith("md5file() fail, error:", error.Message);
        // The message has to name the file, so that a failure can be traced to it.
        Assert.Contains("absent.bin", error.Message);
    }
}
