namespace Fernwhistle.Lua.Machine;

/// <summary>A script failed: <see cref="Exception.Message"/> is the machine's message, <see cref="ScriptTraceback"/> where it happened.</summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string message, string traceback)
        : base(message)
    {
        ScriptTraceback = traceback;
    }

    /// <summary>The script stack at the error ("stack traceback:" and its lines); empty for compile errors.</summary>
    public string ScriptTraceback { get; }

    public override string ToString() =>
        ScriptTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{ScriptTraceback}";
}
