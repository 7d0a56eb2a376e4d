namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>How one transfer ended; <see cref="Error"/> is empty on success and otherwise says what went wrong.</summary>
public sealed record TransferResult(TransferOutcome Outcome, string Error, long BytesReceived, long TotalBytes)
{
    public bool Succeeded => Outcome == TransferOutcome.Succeeded;

    /// <summary>The file system's error behind <see cref="TransferOutcome.FailedLocally"/>; none otherwise.</summary>
    public Exception? LocalCause { get; init; }

    /// <summary>The MD5 of what arrived, in lower-case hexadecimal, when the request named one to expect.</summary>
    public string Md5 { get; init; } = "";
}
