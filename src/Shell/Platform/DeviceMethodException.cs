namespace Fernwhistle.Shell.Platform;

/// <summary>A device object was called with a method it lacks or with arguments it cannot take.</summary>
public sealed class DeviceMethodException(string message) : Exception(message);
