namespace Fernwhistle.DevServers.Manifest;

/// <summary>A manifest or signing key that cannot be written or read; the message says what to fix.</summary>
public sealed class ManifestException(string message) : Exception(message);
