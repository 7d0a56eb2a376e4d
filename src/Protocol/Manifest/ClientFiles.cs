using Fernwhistle.Shell.Core.Configuration;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Protocol.Manifest;

/// <summary>
/// The files the client writes for itself: the resource version record, the save file, the
/// per-user settings, and its partial downloads. A manifest never names them; if one did, a
/// download could replace the version record (so a cut-short update would count as complete) or
/// the end-of-update sweep of partial files could remove a listed file.
/// </summary>
public static class ClientFiles
{
    private static readonly string[] OwnNames = [ResourceVersionFile.FileName, LocalDataManager.FileName, Settings.UserFileName];

    /// <summary>Whether the relative path <paramref name="path"/> ("/" as separator) names one of the client's own files.</summary>
    public static bool IsOwn(string path)
    {
        var name = path.Trim();
        var slash = name.LastIndexOfAny(['/', '\\']);
        var fileName = slash < 0 ? name : name[(slash + 1)..];
        return PartialDownloads.IsPartialName(fileName)
            || (slash < 0 && OwnNames.Any(own => string.Equals(own, name, StringComparison.OrdinalIgnoreCase)));
    }
}
