namespace Fernwhistle.DevServers.Pack;

/// <summary>Input the packer cannot turn into bundles the host would load; the message says which file and why.</summary>
public sealed class PackException(string message) : Exception(message);
