namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>The disk has no room for a file, found out in a way that carries no system error code.</summary>
public sealed class DiskFullException(string message, Exception inner) : IOException(message, inner);
