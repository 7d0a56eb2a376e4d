using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Frontend.LocalSave;

/// <summary>The scripts' own save data, kept in this device's save record.</summary>
public sealed class ScriptSaveData(RunContext run)
{
    // Asked at every use: the run's save manager takes its folder when first made.
    private LocalDataManager Saves => LocalDataManager.Of(run);

    /// <summary>Replaces the scripts' save data and rewrites the save file at once.</summary>
    public void Save(string luaSaveData)
    {
        var record = Saves.gameData ?? throw new InvalidOperationException("The save is not loaded yet: GameManager.Save works once GameManager.Init has run.");
        record.luaSaveData = luaSaveData ?? "";
        Saves.Save();
    }

    /// <summary>The scripts' save data; "" before anything was saved.</summary>
    public string Load() => Saves.gameData?.luaSaveData ?? "";
}
