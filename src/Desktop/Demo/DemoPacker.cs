using System.Globalization;
using Fernwhistle.DevServers.Manifest;
using Fernwhistle.DevServers.Pack;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// Packs the sample game into a resource folder: the script bundles, one bundle per ui sub-folder,
/// and "files.txt" signed with the demo key. The "demo" bundle also carries a stamp naming the
/// resource version, so a new version changes that one file and nothing else.
/// </summary>
internal static class DemoPacker
{
    /// <summary>The bundle folder the stamp goes into, and the stamp's file name there.</summary>
    public const string StampedBundle = "demo";
    public const string StampFile = "DemoBuild.txt";

    /// <summary>
    /// Packs into <paramref name="outputFolder"/>, which must not exist yet, stamping <paramref name="stampedVersion"/> when given;
    /// returns the public key the manifest verifies with.
    /// </summary>
    /// <exception cref="DemoException">A sample file cannot be packed or the key cannot be read.</exception>
    public static string Pack(DemoSamples samples, string outputFolder, string stagingFolder, string extName, int? stampedVersion)
    {
        ProgramComponents.Register();
        try
        {
            StageUi(samples.UiFolder, stagingFolder, stampedVersion);
            Directory.CreateDirectory(outputFolder);
            var warnings = new StringWriter(CultureInfo.InvariantCulture);
            ScriptPacker.Pack(samples.ScriptsFolder, outputFolder, extName, warnings);
            AssetPacker.Pack(stagingFolder, outputFolder, extName, warnings);
            foreach (var warning in warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                Log.Warning("Demo pack: " + warning);
            }

            using var key = ManifestKeys.LoadPrivate(samples.PrivateKeyFile);
            ManifestWriter.WriteSigned(outputFolder, key);
            return ManifestKeys.PublicKeyText(key);
        }
        catch (Exception e) when (e is PackException or ManifestException)
        {
            throw new DemoException($"The game in \"{samples.Folder}\" could not be packed: {e.Message}", e);
        }
        finally
        {
            if (Directory.Exists(stagingFolder))
            {
                Directory.Delete(stagingFolder, recursive: true);
            }
        }
    }

    /// <summary>The public key text of the demo key, for a folder packed earlier.</summary>
    public static string PublicKey(DemoSamples samples)
    {
        try
        {
            using var key = ManifestKeys.LoadPrivate(samples.PrivateKeyFile);
            return ManifestKeys.PublicKeyText(key);
        }
        catch (ManifestException e)
        {
            throw new DemoException(e.Message, e);
        }
    }

    /// <summary>The ".lua" files the script packer reads, as "/"-separated relative paths in ordinal order.</summary>
    public static IReadOnlyList<string> ScriptFiles(string scriptsFolder) =>
        [.. RelativeFiles(scriptsFolder).Where(f => f.EndsWith(".lua", StringComparison.Ordinal))];

    /// <summary>The files of the bundle sub-folders; files directly in the ui folder (art tools, notes) are no bundle's.</summary>
    public static IReadOnlyList<string> BundleFiles(string uiFolder) =>
        [.. RelativeFiles(uiFolder).Where(f => f.Contains('/'))];

    private static IEnumerable<string> RelativeFiles(string folder) =>
        !Directory.Exists(folder)
            ? throw new DemoException($"The demo's source folder \"{folder}\" does not exist.")
            : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal);

    private static void StageUi(string uiFolder, string stagingFolder, int? stampedVersion)
    {
        if (Directory.Exists(stagingFolder))
        {
            Directory.Delete(stagingFolder, recursive: true);
        }

        foreach (var relative in BundleFiles(uiFolder))
        {
            var target = Path.Combine(stagingFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(uiFolder, relative), target);
        }

        if (stampedVersion is not { } version)
        {
            return;
        }

        var stamp = Path.Combine(stagingFolder, StampedBundle, StampFile);
        Directory.CreateDirectory(Path.GetDirectoryName(stamp)!);
        File.WriteAllText(stamp, $"Fernwhistle demo resources, version {version.ToString(CultureInfo.InvariantCulture)}\n");
    }
}
