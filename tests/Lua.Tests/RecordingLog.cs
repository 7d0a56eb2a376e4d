using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

/// <summary>Keeps every line a machine logs, errors and exceptions with their context.</summary>
internal sealed class RecordingLog : ILuaLog
{
    public List<string> Messages { get; } = [];

    public List<string> Errors { get; } = [];

    public void Message(string text) => Messages.Add(text);

    public void Error(string text) => Errors.Add(text);

    public void Exception(Exception exception, string context) => Errors.Add($"{context}: {exception.Message}");
}
