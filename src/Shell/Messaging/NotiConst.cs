namespace Fernwhistle.Shell.Messaging;

/// <summary>Names of facade messages and of worker requests and results.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string CHECK_MD5 = "CheckMD5";
    public const string MD5_NOT_MATCH = "MD5NotMatch";
    public const string MD5_MATCH = "MD5Match";
    public const string MD5_EMPTY = "MD5Empty";

    /// <summary>A worker result: a listed file cannot be checked or fetched and the update cannot go on (local path, <see cref="Update.UpdateFailure"/>).</summary>
    public const string UPDATE_FAILED = "UpdateFailed";
}
