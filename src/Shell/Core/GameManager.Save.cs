using Fernwhistle.Shell.Frontend.LocalSave;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' own save data, kept in this device's save record.</summary>
public sealed partial class GameManager
{
    /// <summary>Replaces the scripts' save data and rewrites the save file at once.</summary>
    public void Save(string luaSaveData)
    {
        var saves = LocalDataManager.Instance;
        var record = saves.gameData ?? throw new InvalidOperationException("The save is not loaded yet: GameManager.Save works once GameManager.Init has run.");
        record.luaSaveData = luaSaveData ?? "";
        saves.Save();
    }

    /// <summary>The scripts' save data; "" before anything was saved.</summary>
    public string GetLuaSaveData() => LocalDataManager.Instance.gameData?.luaSaveData ?? "";
}
