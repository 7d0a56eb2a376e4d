namespace Fernwhistle.Shell.Update;

/// <summary>A request to the worker thread: one of "UpdateExtract", "UpdateDownload", "CheckMD5".</summary>
public class ThreadEvent
{
    public string Key = string.Empty;
    public List<object> evParams = [];
}
