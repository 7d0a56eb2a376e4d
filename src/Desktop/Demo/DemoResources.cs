using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Desktop.Demo;

/// <summary>The resource folder the demo server publishes, its resource version and the key its manifest verifies with.</summary>
internal sealed record DemoResources(string ResourceFolder, int ResourceVersion, string ManifestPublicKey, bool Packed)
{
    private const string ResourcesName = "resources";

    /// <summary>
    /// Reuses the packed folder when its sources are unchanged and it is complete; otherwise, or when
    /// <paramref name="bumpVersion"/> is set, packs anew under the next resource version. A fresh
    /// demo server starts one above the version that stands for "nothing downloaded", so a first run
    /// downloads everything. <paramref name="stampsVersion"/> writes the version into the "demo" bundle,
    /// so that a bumped version has a file to download even when no source changed.
    /// </summary>
    /// <exception cref="DemoException">The sources cannot be packed or the folder cannot be written.</exception>
    public static DemoResources Prepare(string serverFolder, DemoSamples samples, string extName, bool bumpVersion, bool stampsVersion = true)
    {
        try
        {
            Directory.CreateDirectory(serverFolder);
            var resources = Path.Combine(serverFolder, ResourcesName);
            var state = DemoState.Read(serverFolder);
            var inputHash = DemoInputHash.Compute(samples, extName);
            if (state is not null && state.InputHash == inputHash && !bumpVersion && IsComplete(resources))
            {
                Log.Message($"Demo resources of version {state.ResourceVersion} are up to date in \"{resources}\".");
                return new DemoResources(resources, state.ResourceVersion, DemoPacker.PublicKey(samples), Packed: false);
            }

            var version = state is null ? ResourceVersionFile.DefaultVersion + 1 : checked(state.ResourceVersion + 1);
            var fresh = resources + ".new";
            if (Directory.Exists(fresh))
            {
                Directory.Delete(fresh, recursive: true);
            }

            var publicKey = DemoPacker.Pack(samples, fresh, Path.Combine(serverFolder, "staging"), extName, stampsVersion ? version : null);
            if (Directory.Exists(resources))
            {
                Directory.Delete(resources, recursive: true);
            }

            Directory.Move(fresh, resources);

            // Written last: a pack cut short leaves the old state, so the next start packs again.
            new DemoState(version, inputHash).Write(serverFolder);
            Log.Message($"Demo resources packed as version {version} into \"{resources}\".");
            return new DemoResources(resources, version, publicKey, Packed: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DemoException($"The demo server folder \"{serverFolder}\" could not be written: {e.Message}", e);
        }
    }

    /// <summary>Whether the folder holds a signed manifest and every file it lists, unchanged.</summary>
    private static bool IsComplete(string resources)
    {
        var manifest = Path.Combine(resources, FileManifest.FileName);
        if (!File.Exists(manifest) || !File.Exists(Path.Combine(resources, ManifestSignature.FileName)))
        {
            return false;
        }

        var lines = FileManifest.SplitLines(File.ReadAllText(manifest));
        for (var i = 0; i < lines.Length; i++)
        {
            if (FileManifest.ParseLine(lines[i], i + 1, warning => Log.Warning(warning)) is not { } entry)
            {
                continue;
            }

            var file = entry.LocalFile(resources + "/");
            if (!File.Exists(file) || !entry.Matches(Util.md5file(file)))
            {
                Log.Message($"Demo resource \"{entry.Path}\" is missing or changed; the demo resources are packed anew.");
                return false;
            }
        }

        return true;
    }
}
