using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// "bad argument" messages as a native library gives them: the function is named as the script called it
/// (a local, a field, a method, a metamethod), and for a method call the receiver is not counted. Called
/// from the host (through pcall, say) it has the module's dotted name. A call in tail position leaves no
/// trace of its name: there the function's own name stands, and arguments count as in a function call.
/// </summary>
internal static class CallSiteArgumentError
{
    public static string Describe(LuaState lua, LuaArgumentException failure, string module, string function)
    {
        var position = failure.Position;
        var name = function;
        var debug = new LuaDebug();

        // Level 0 is the host entry itself, level 1 the kernel's wrapper that the script called.
        if (lua.GetStack(1, ref debug) == 0 || !lua.GetInfo("nt", ref debug))
        {
            return $"bad argument #{position} to '{name}' ({failure.Message})";
        }

        if (string.IsNullOrEmpty(debug.Name))
        {
            name = debug.IsTailCall ? function : $"{module}.{function}";
        }
        else
        {
            name = debug.Name;
            if (debug.NameWhat == "method")
            {
                position--;
                if (position == 0)
                {
                    return $"calling '{name}' on bad self ({failure.Message})";
                }
            }
        }

        return $"bad argument #{position} to '{name}' ({failure.Message})";
    }
}
