using KeraLua;

namespace Fernwhistle.Lua.Machine;

public sealed partial class LuaMachine
{
    /// <summary>The function of a module table in package.loaded; null when either is missing.</summary>
    internal LuaFunctionHandle? GetLoadedFunction(string module, string name)
    {
        var top = State.GetTop();
        try
        {
            State.GetField(LuaRegistry.Index, "_LOADED");
            if (State.GetField(-1, module) != LuaType.Table || State.GetField(-1, name) != LuaType.Function)
            {
                return null;
            }

            return new LuaFunctionHandle(this, State.Ref(LuaRegistry.Index), module + "." + name);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>Stores the value on top of the stack in package.loaded[name] and pops it.</summary>
    internal void SetLoaded(string name)
    {
        State.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        State.Insert(-2);
        State.SetField(-2, name);
        State.Pop(1);
    }

    /// <summary>Stores the function on top of the stack as package.preload[name] and pops it.</summary>
    internal void SetPreload(string name)
    {
        State.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        State.Insert(-2);
        State.SetField(-2, name);
        State.Pop(1);
    }

    /// <summary>"Fernwhistle.Host": the engine log for the layer's own scripts.</summary>
    private void InstallHostModule()
    {
        var host = Module("Fernwhistle.Host");
        host.Function("log", (string text) => Log.Message(text));
        host.Function("logError", (string text) => Log.Error(text));
        State.GetGlobal("Fernwhistle");
        State.GetField(-1, "Host");
        SetLoaded("Fernwhistle.Host");
        State.PushNil();
        State.SetGlobal("Fernwhistle");
        State.Pop(1);
    }
}
