namespace Fernwhistle.Shell.Update.Transfer;

public enum TransferOutcome
{
    /// <summary>The content passed its check and is now at the destination.</summary>
    Succeeded,

    /// <summary>The address was malformed, the server refused or the connection failed; nothing changed at the destination.</summary>
    Failed,

    /// <summary>
    /// The file could not be written where it belongs (the file system refuses the name, a folder is in
    /// the way, the disk is full); trying again cannot help until the player frees the path or the disk.
    /// </summary>
    FailedLocally,

    /// <summary>The content arrived but failed the caller's check; nothing changed at the destination.</summary>
    Rejected,

    /// <summary>The caller cancelled the transfer; nothing changed at the destination.</summary>
    Cancelled,
}
