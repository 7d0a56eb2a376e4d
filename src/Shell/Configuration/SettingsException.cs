namespace Fernwhistle.Shell.Configuration;

/// <summary>A settings file or option the program cannot start with; the message names the source and the setting.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
