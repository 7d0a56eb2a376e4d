using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// A SHA-256 over everything a pack reads: the recipe, the bundle extension and every packed
/// source file by path, length and content. Equal hashes mean a new pack would give the same files.
/// </summary>
internal static class DemoInputHash
{
    // Raise when the way the demo packs changes, so old demo servers are packed anew.
    private const string Recipe = "demo-pack-1";

    public static string Compute(DemoSamples samples, string extName)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AddText(hash, Recipe);
        AddText(hash, extName);
        Span<byte> length = stackalloc byte[8];
        foreach (var (label, folder, files) in new[]
        {
            ("scripts", samples.ScriptsFolder, DemoPacker.ScriptFiles(samples.ScriptsFolder)),
            ("ui", samples.UiFolder, DemoPacker.BundleFiles(samples.UiFolder)),
        })
        {
            foreach (var relative in files)
            {
                AddText(hash, label + "/" + relative);
                var content = File.ReadAllBytes(Path.Combine(folder, relative));
                BinaryPrimitives.WriteInt64LittleEndian(length, content.Length);
                hash.AppendData(length);
                hash.AppendData(content);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void AddText(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData([0]);
    }
}
