using System.Globalization;
using System.Security.Cryptography;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.LocalSave;

/// <summary>
/// Owns the save record of this device and its encrypted file "localSetting.dat" in the persistent
/// data folder. A record written on another device is not taken over; a file that cannot be read
/// back is kept aside under a ".damaged" name and a new save starts.
/// </summary>
public sealed class LocalDataManager : Singleton<LocalDataManager>
{
    public const string FileName = ClientFiles.SaveFileName;

    /// <summary>What the player is told when the save can be neither read nor started anew.</summary>
    public const string UnusableText = "本地存档无法读写，请检查存储空间和权限后重试";

    public readonly string dataFileName = Application.PersistentDataPath + "/" + FileName;
    public readonly XmlSaver xs = new();
    public GameData? gameData;

    /// <summary>Starts a record for this device and loads the file over it when the file is this device's.</summary>
    public void InitLocalDataManagerAndLoad()
    {
        gameData = new GameData { key = Application.DeviceUniqueIdentifier };
        Load();
    }

    /// <exception cref="IOException">The damaged file could not be kept aside, or the new save not written.</exception>
    /// <exception cref="UnauthorizedAccessException">The same, for want of permission.</exception>
    public void Load()
    {
        if (Directory.Exists(dataFileName))
        {
            KeepDamagedFile(new IOException($"\"{dataFileName}\" is a folder, not a file"));
            SaveFirstRecord();
            return;
        }

        if (!File.Exists(dataFileName))
        {
            SaveFirstRecord();
            return;
        }

        var loaded = TryReadFile();
        if (loaded is null)
        {
            SaveFirstRecord();
            return;
        }

        if (gameData is not null && loaded.key == gameData.key)
        {
            gameData = loaded;
        }
    }

    /// <summary>Writes the record to the file, replacing it whole; write failures reach the caller.</summary>
    public void Save()
    {
        var record = gameData ?? throw new InvalidOperationException("There is no save record yet: call InitLocalDataManagerAndLoad() before Save().");
        xs.CreateXML(dataFileName, xs.SerializeObject(record, typeof(GameData)));
    }

    public bool hasLocalData() => !string.IsNullOrEmpty(gameData?.luaSaveData);

    private void SaveFirstRecord()
    {
        if (gameData is not null)
        {
            Save();
        }
    }

    /// <summary>The file's record, or none when the file is damaged and has been kept aside.</summary>
    private GameData? TryReadFile()
    {
        string xml;
        try
        {
            xml = xs.LoadXML(dataFileName);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or IOException or UnauthorizedAccessException)
        {
            // Unreadable is damaged too (too large, a device, a file the user may not read): it goes aside like the others.
            KeepDamagedFile(e);
            return null;
        }

        try
        {
            return xs.DeserializeObject(xml, typeof(GameData)) as GameData ?? new GameData();
        }
        catch (InvalidOperationException e)
        {
            // The record's reader reports every malformed or foreign document this way.
            KeepDamagedFile(e);
            return null;
        }
    }

    private void KeepDamagedFile(Exception cause)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var kept = $"{dataFileName}.{stamp}.damaged";
        for (var n = 2; Path.Exists(kept); n++)
        {
            kept = $"{dataFileName}.{stamp}-{n}.damaged";
        }

        if (Directory.Exists(dataFileName))
        {
            Directory.Move(dataFileName, kept);
        }
        else
        {
            File.Move(dataFileName, kept);
        }

        Log.Warning($"The save file \"{dataFileName}\" could not be read ({cause.Message}); it was kept as \"{kept}\" and a new save is started.");
    }
}
