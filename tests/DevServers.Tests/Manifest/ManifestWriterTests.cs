/*
 * Fills temporary folders with files, has ManifestWriter describe them, and checks the exact text,
 * how FileManifest reads it back, and the signature. Each line holds the relative path, the MD5 in
 * lower-case hex and the size in units of 1048576 bytes, split by bars and ended by a newline. The
 * key test follows the whole path: generate a pair, load the private key, sign the folder, verify
 * with the public key. The last test ties the shipped settings to the demo private key, so neither
 * can change alone.
 */
using System.Security.Cryptography;
using Fernwhistle.DevServers.Manifest;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.DevServers.Tests.Manifest;

public sealed class ManifestWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Lists_every_file_in_ordinal_order_with_exact_sizes()
    {
        // Written out of order, with names whose ordinal and culture orders differ.
        folder.Write("lua/lua_common.bundle", new byte[262_144]);
        // Three bytes are 3 / 1048576 = 0.00000286102294921875, which must be written in full and
        // without an exponent.
        folder.Write("b.txt", "hi\n"u8.ToArray());
        folder.Write("B.txt", []);
        folder.Write("a/z.bin", new byte[1_572_864]);
        // A manifest and signature left from an earlier build must not be listed in the new one.
        folder.Write(FileManifest.FileName, "old"u8.ToArray());
        folder.Write(ManifestSignature.FileName, "old"u8.ToArray());

        // A folder copied from a client's data folder: the client's own files are not resources.
        folder.Write(ResourceVersionFile.FileName, "9"u8.ToArray());
        folder.Write("localSetting.dat", [1]);
        folder.Write("settings.json", [2]);
        folder.Write("a/.z.bin.0123abcd.download", [3]);

        var text = ManifestWriter.Build(folder.Path, out var count);

        Assert.Equal(4, count);
        // Ordinal order compares character codes, so B (0x42) comes before a (0x61) and b (0x62).
        // The empty file is listed too, with size 0.
        Assert.Equal(
            $"B.txt|{Md5([])}|0\n" +
            $"a/z.bin|{Md5(new byte[1_572_864])}|1.5\n" +
            $"b.txt|{Md5("hi\n"u8.ToArray())}|0.00000286102294921875\n" +
            $"lua/lua_common.bundle|{Md5(new byte[262_144])}|0.25\n",
            text);
        Assert.Equal(text, ManifestWriter.Build(folder.Path, out _));
    }

    [Fact]
    public void Every_line_reads_back_as_the_file_it_describes()
    {
        folder.Write("x/y/one.bundle", RandomNumberGenerator.GetBytes(12_345));
        folder.Write("two.bundle", RandomNumberGenerator.GetBytes(1));

        var lines = FileManifest.SplitLines(ManifestWriter.Build(folder.Path, out _));

        // The text ends with a newline, so splitting leaves one empty piece at the end, which the
        // loop leaves out.
        Assert.Equal("", lines[^1]);
        foreach (var (line, number) in lines[..^1].Select((l, i) => (l, i + 1)))
        {
            // Any warning from the parser fails the test, so a line must be read without complaint
            // and not merely be accepted.
            var entry = FileManifest.ParseLine(line, number, warning => Assert.Fail(warning))!;
            var file = entry.LocalFile(folder.Path + "/");
            Assert.True(entry.Matches(Shell.Core.Util.md5file(file)));
            // Dividing by a power of two is exact for these lengths, so equality holds only if the
            // written decimal keeps every digit.
            Assert.Equal(new FileInfo(file).Length / 1048576.0, entry.Size);
        }
    }

    /// <summary>
    /// The bar separates the fields of a line, so a path that contains one could not be split back
    /// correctly.
    /// </summary>
    [Theory]
    [InlineData("bar|name.bin")]
    [InlineData(" leading.bin")]
    public void Names_the_manifest_cannot_carry_are_refused(string name)
    {
        folder.Write(name, [1]);

        var error = Assert.Throws<ManifestException>(() => ManifestWriter.Build(folder.Path, out _));

        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void The_written_signature_verifies_and_the_key_files_round_trip()
    {
        // The keys get a folder of their own, so the private key is not listed among the
        // resources.
        using var keys = new TempFolder();
        var publicKey = ManifestKeys.Generate(keys.Path, "test");
        folder.Write("a.bundle", [1, 2, 3]);

        using (var key = ManifestKeys.LoadPrivate(Path.Combine(keys.Path, "test" + ManifestKeys.PrivateSuffix)))
        {
            ManifestWriter.WriteSigned(folder.Path, key);
        }

        // The signature covers the file's exact bytes, so the manifest is read as bytes and not
        // decoded to text first.
        var manifest = File.ReadAllBytes(Path.Combine(folder.Path, FileManifest.FileName));
        var signature = File.ReadAllText(Path.Combine(folder.Path, ManifestSignature.FileName));
        Assert.True(ManifestSignature.Verify(manifest, signature, publicKey, out var failure), failure);
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(keys.Path, "test" + ManifestKeys.PublicSuffix)).Trim());
        // Generating again under the same name is refused, so the existing pair is kept.
        Assert.Throws<ManifestException>(() => ManifestKeys.Generate(keys.Path, "test"));
        Assert.Throws<ManifestException>(() => ManifestKeys.LoadPrivate(Path.Combine(keys.Path, "test" + ManifestKeys.PublicSuffix)));
    }

    [Fact]
    public void The_shipped_settings_hold_the_public_key_of_the_demo_private_key()
    {
        var settings = Settings.Load(RepositoryFiles.Path("src/Desktop/fernwhistle.settings.json"), "no-user-file.json", []);
        using var demoKey = ManifestKeys.LoadPrivate(RepositoryFiles.Path("samples/demo/keys/demo-manifest.private.pem"));

        // The public key is derived from the private one here, so a new demo key also needs a new
        // value in the shipped settings.
        Assert.Equal(ManifestKeys.PublicKeyText(demoKey), settings[SettingNames.ManifestPublicKey]);
        Assert.Equal("false", settings[SettingNames.AllowUnsignedManifest]);
    }

    private static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));
}
