using System.Globalization;
using System.Text;
using Fernwhistle.Engine.App;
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
            text = UserFile.ReadAllText(file);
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

    /// <summary>
    /// Records <paramref name="version"/> unless the file system refuses; then logs and returns why.
    /// The record names the version whose files the folder holds, so write it only on equal versions,
    /// or once an update verified every accepted line of the new manifest (each file present with its
    /// MD5) with the bundle that holds "Main.lua" among them. Any other end of an update leaves the old
    /// version, so the next start checks again; a kill at any moment finds one or the other, as the
    /// record is replaced atomically.
    /// </summary>
    public static UpdateFailure? TryRecord(string dataFolder, int version)
    {
        try
        {
            Write(dataFolder, version);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = UpdateFailure.Local(dataFolder + FileName, e);
            Log.Error($"The resource version could not be recorded in \"{failure.File}\" ({e.Message}); the scripts do not start on an unrecorded folder.");
            return failure;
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
