namespace Fernwhistle.Lua.Machine;

/// <summary>The single source of script bytes: every file the machine runs or requires is read here.</summary>
public interface ILuaLoader
{
    /// <summary>The bytes of the script file, or null when no such file exists.</summary>
    byte[]? ReadFile(string fileName);
}
