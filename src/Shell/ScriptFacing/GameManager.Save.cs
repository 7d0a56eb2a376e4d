namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' own save data, kept by <see cref="Frontend.LocalSave.ScriptSaveData"/>.</summary>
public sealed partial class GameManager
{
    /// <summary>Replaces the scripts' save data and rewrites the save file at once.</summary>
    public void Save(string luaSaveData) => Saves.Save(luaSaveData);

    /// <summary>The scripts' save data; "" before anything was saved.</summary>
    public string GetLuaSaveData() => Saves.Load();
}
