namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>Bytes received so far in this attempt, and the total the server announced (-1 when it announced none).</summary>
public readonly record struct TransferProgress(long BytesReceived, long TotalBytes);
