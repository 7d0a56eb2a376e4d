namespace Fernwhistle.Shell.Frontend.LocalSave;

/// <summary>
/// The save record: which device wrote it, and the scripts' own data, which the shell never reads.
/// Public fields in this order, because the save file is this class's standard XML serialisation.
/// </summary>
public class GameData
{
    public string? key;
    public string luaSaveData = "";
}
