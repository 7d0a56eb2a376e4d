namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// One address to download into one file. The handlers run on the transfer's own threads, never on
/// the caller's; <see cref="Completed"/> runs exactly once per transfer.
/// </summary>
public sealed record TransferRequest(string Address, string DestinationPath)
{
    /// <summary>
    /// Decides whether the downloaded file, read at a path of its own before it is placed, may replace the destination
    /// (the MD5 check). A check that throws rejects the content.
    /// </summary>
    public Func<string, bool>? Check { get; init; }

    /// <summary>
    /// The MD5 the content must have (hexadecimal): taken of the bytes as they arrive, so the file is
    /// not read again; a different one rejects the content.
    /// </summary>
    public string? ExpectedMd5 { get; init; }

    public Action<TransferProgress>? Progress { get; init; }

    public Action<TransferResult>? Completed { get; init; }
}
