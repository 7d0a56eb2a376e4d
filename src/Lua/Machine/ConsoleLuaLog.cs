namespace Fernwhistle.Lua.Machine;

/// <summary>The log of a machine whose host gave none: messages to standard output, failures to standard error.</summary>
public sealed class ConsoleLuaLog : ILuaLog
{
    public static ConsoleLuaLog Instance { get; } = new();

    public void Message(string text) => Console.Out.WriteLine("[Message] " + text);

    public void Error(string text) => Console.Error.WriteLine("[Error] " + text);

    public void Exception(Exception exception, string context) =>
        Console.Error.WriteLine($"[Exception] {context}: {exception.GetType().Name}: {exception.Message}");
}
