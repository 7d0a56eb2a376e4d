using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// Compiles a script file's text without running it, exactly as the machine loads a file, so a tool can
/// refuse a script that the game would fail to load.
/// </summary>
public static class LuaSyntaxCheck
{
    /// <returns>None when the text compiles; otherwise the compiler's message, "FILE:LINE: what".</returns>
    public static string? Compile(byte[] text, string fileName)
    {
        using var lua = new LuaState(openLibs: false) { Encoding = System.Text.Encoding.UTF8 };
        return LuaMachine.LoadFileText(lua, text, "@" + fileName) == LuaStatus.OK ? null : LuaText.Read(lua, -1) ?? fileName + ": does not compile";
    }
}
