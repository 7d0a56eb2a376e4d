using System.Globalization;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Protocol.Resources;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// The file in the data folder that records which resource version the folder holds: the version
/// as decimal text, nothing else. A folder without a readable record counts as version 1, so the
/// next start checks every file again.
/// </summary>
public static class ResourceVersionFile
{
    public const string FileName = ClientFiles.ResourceVersionFileName;

    /// <summary>The version of a data folder with no recorded version.</summary>
    public const int DefaultVersion = ResourceVersions.Unrecorded;

    public static int Read(string dataFolder)
    {
        var file = Path.Combine(dataFolder, FileName);
        if (!Directory.Exists(dataFolder) || !File.Exists(file))
        {
            return DefaultVersion;
        }

        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The resource version file \"{file}\" could not be read ({e.Message}); every resource file will be checked.");
            return DefaultVersion;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : DefaultVersion;
    }

    /// <summary>Removes the record, so the next start checks every file; a record that cannot be removed is logged and kept.</summary>
    public static void Forget(string dataFolder)
    {
        try
        {
            File.Delete(Path.Combine(dataFolder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The resource version file in \"{dataFolder}\" could not be removed ({e.Message}).");
        }
    }

    /// <summary>Records <paramref name="version"/>, creating the data folder when needed.</summary>
    public static void Write(string dataFolder, int version)
    {
        Directory.CreateDirectory(dataFolder);
        Util.WriteAllTextAtomically(
            Path.Combine(dataFolder, FileName),
            version.ToString(CultureInfo.InvariantCulture),
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }
}
