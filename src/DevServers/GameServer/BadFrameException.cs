namespace Fernwhistle.DevServers.GameServer;

/// <summary>A client sent a frame the demo protocol does not allow; that client is disconnected.</summary>
public sealed class BadFrameException(string message) : Exception(message);
