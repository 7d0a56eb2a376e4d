namespace Fernwhistle.Shell.Configuration;

/// <summary>A settings file or option the program cannot start with; the message names the source and the setting.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Whether the fault is a --setting of the command line, which its user can mend at once, rather than a settings file.</summary>
    public bool OnCommandLine { get; init; }
}
