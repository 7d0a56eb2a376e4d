using System.Text.Json;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Desktop.Tests.Demo;

/// <summary>
/// A copy of the demo's ui and keys with two small scripts, in a folder of its own, so a test may
/// edit sources and pack without touching the tree or another test's server folder.
/// </summary>
internal sealed class DemoFixture : IDisposable
{
    public DemoFixture()
    {
        Root = Directory.CreateTempSubdirectory("fernwhistle-demo-").FullName;
        var source = DemoSamples.Locate();
        Copy(source.UiFolder, Path.Combine(Samples, "ui"));
        Copy(Path.GetDirectoryName(source.PrivateKeyFile)!, Path.Combine(Samples, "keys"));
        Write("scripts/Main.lua", "function Main() end\n");
        Write("scripts/View/DemoPanel.lua", "DemoPanel = {}\n");
        Options = new DemoOptions { SamplesFolder = Samples, ServerFolder = Path.Combine(Root, "demo-server"), ExtName = ".bundle", PaymentSandboxKey = new string('0', 64), StorePriceList = "" };
        ShippedPublicKey = ReadShippedPublicKey(source.Folder);
    }

    public string Root { get; }

    public string Samples => Path.Combine(Root, "samples");

    public DemoOptions Options { get; }

    /// <summary>The ManifestPublicKey of the settings file shipped with the program.</summary>
    public string ShippedPublicKey { get; }

    public void Write(string relative, string text)
    {
        var file = Path.Combine(Samples, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>The manifest of the published folder as path to MD5.</summary>
    public static Dictionary<string, string> Manifest(DemoSession session)
    {
        var lines = FileManifest.SplitLines(File.ReadAllText(Path.Combine(session.Resources.ResourceFolder, FileManifest.FileName)));
        return lines.Select((line, i) => FileManifest.ParseLine(line, i + 1, warning => Assert.Fail(warning))).OfType<ManifestEntry>().ToDictionary(e => e.Path, e => e.Md5);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static string ReadShippedPublicKey(string samplesFolder)
    {
        var settings = Path.Combine(samplesFolder, "..", "..", "src", "Desktop", "fernwhistle.settings.json");
        using var document = JsonDocument.Parse(File.ReadAllText(settings));
        return document.RootElement.GetProperty("ManifestPublicKey").GetString()!;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
