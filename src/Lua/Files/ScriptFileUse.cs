namespace Fernwhistle.Lua.Files;

/// <summary>What a script means to do with a file: reading leaves it as it is, writing covers creating, renaming and removing.</summary>
public enum ScriptFileUse
{
    Read,
    Write,
}
