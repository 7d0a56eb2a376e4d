namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>The server list is well-formed XML but does not have the shape the version gate needs; the message says where.</summary>
public sealed class ServerListFormatException(string message) : Exception(message);
