/*
 * Walks a dotted path from the globals with raw reads and writes, so no metamethods run, and gives
 * the builder a registry reference to the last table. The stack height is restored afterwards.
 */
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

public sealed partial class LuaMachine
{
    /// <summary>The module table at the dotted path from the globals ("" for the global table), created when missing.</summary>
    public LuaModuleBuilder Module(string path)
    {
        ThrowIfUnusable();
        var top = State.GetTop();
        State.PushGlobalTable();
        if (path.Length > 0)
        {
            foreach (var part in path.Split('.'))
            {
                LuaText.Push(State, part);
                // Anything but a table, including an existing non-table value, is replaced by a
                // new table stored in the parent.
                if (State.RawGet(-2) != LuaType.Table)
                {
                    State.Pop(1);
                    State.NewTable();
                    LuaText.Push(State, part);
                    State.PushCopy(-2);
                    State.RawSet(-4);
                }

                State.Remove(-2);
            }
        }

        var reference = State.Ref(LuaRegistry.Index);
        State.SetTop(top);
        return new LuaModuleBuilder(this, reference, path);
    }
}
