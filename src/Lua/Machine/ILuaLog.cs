namespace Fernwhistle.Lua.Machine;

/// <summary>Where the machine writes what scripts print and what goes wrong inside it; the host gives its own log.</summary>
public interface ILuaLog
{
    /// <summary>A line a script printed.</summary>
    void Message(string text);

    /// <summary>A script failure that did not reach a caller (a failed task, a script's own error line).</summary>
    void Error(string text);

    /// <summary>A host failure inside a native callback, which must not cross into Lua.</summary>
    void Exception(Exception exception, string context);
}
