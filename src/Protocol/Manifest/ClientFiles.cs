namespace Fernwhistle.Protocol.Manifest;

/// <summary>
/// The files the client writes for itself: the resource version record, the save file, the
/// per-user settings, and its partial downloads. A manifest never names them; if one did, a
/// download could replace the version record (so a cut-short update would count as complete) or
/// the end-of-update sweep of partial files could remove a listed file.
/// </summary>
public static class ClientFiles
{
    /// <summary>The record of which resource version the data folder holds.</summary>
    public const string ResourceVersionFileName = "ResourceVersion.txt";

    /// <summary>The save file of the scripts' local settings.</summary>
    public const string SaveFileName = "localSetting.dat";

    /// <summary>The per-user settings file, above the shipped defaults.</summary>
    public const string UserSettingsFileName = "settings.json";

    /// <summary>The ending of a partial download: "." + the file's name + "." + a unique part + this.</summary>
    public const string PartialDownloadExtension = ".download";

    private static readonly string[] OwnNames = [ResourceVersionFileName, SaveFileName, UserSettingsFileName];

    /// <summary>Whether the relative path <paramref name="path"/> ("/" as separator) names one of the client's own files.</summary>
    public static bool IsOwn(string path)
    {
        var name = path.Trim();
        var slash = name.LastIndexOfAny(['/', '\\']);
        var fileName = slash < 0 ? name : name[(slash + 1)..];
        return IsPartialDownload(fileName)
            || (slash < 0 && OwnNames.Any(own => string.Equals(own, name, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>Whether a file name is that of a partial download.</summary>
    public static bool IsPartialDownload(string fileName) =>
        fileName.Length > PartialDownloadExtension.Length + 1 && fileName[0] == '.' && fileName.EndsWith(PartialDownloadExtension, StringComparison.Ordinal);
}
