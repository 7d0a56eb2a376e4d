using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    /// <summary>The most bytes P(n) may stand for: a pattern holds one instruction per byte.</summary>
    private const int MaxAnyCount = 1 << 24;

    /// <summary>
    /// The tree of the argument, converted as lpeg.P converts values: a string matches itself, n matches n
    /// bytes (-n only where fewer remain), a boolean always or never succeeds, a table is a grammar, a
    /// function a match-time capture of the empty string.
    /// </summary>
    private PNode Tree(LuaCall call, int position)
    {
        var lua = call.State;
        switch (lua.Type(position))
        {
            case LuaType.String:
                return PNode.Literal(LuaText.View(lua, position));
            case LuaType.Number:
                // The original takes the number as a C int: fractions give 0, large values wrap.
                var n = (int)lua.ToInteger(position);
                if (n is > MaxAnyCount or < -MaxAnyCount)
                {
                    throw new LpegException("not enough memory");
                }

                return n switch
                {
                    0 => PNode.True,
                    > 0 => PNode.AnyBytes(n),
                    _ => new PNot(PNode.AnyBytes(-n)),
                };
            case LuaType.Boolean:
                return lua.ToBoolean(position) ? PNode.True : PNode.False;
            case LuaType.Table:
                return Grammar(call, position);
            case LuaType.Function:
                return new PRunTime(PNode.True, Keep(lua, position)!);
            default:
                return PatternArgument(call, position).Tree;
        }
    }

    /// <summary>The pattern userdata at the position, or a "bad argument" error.</summary>
    private LpegPattern PatternArgument(LuaCall call, int position) =>
        patterns.Test(call.State, position)
        ?? throw new LuaArgumentException(position, $"{PatternKind} expected, got {TypeName(call.State, position)}");

    /// <summary>The argument's kind as the original's type errors name it: by __name where it has one.</summary>
    private static string TypeName(LuaState lua, int position)
    {
        if (lua.GetMetaField(position, "__name") == LuaType.String)
        {
            var name = LuaText.Read(lua, -1)!;
            lua.Pop(1);
            return name;
        }

        return lua.Type(position) == LuaType.LightUserData ? "light userdata" : LibraryArgs.TypeName(lua, position);
    }

    private static void ExpectFunction(LuaCall call, int position)
    {
        if (call.State.Type(position) != LuaType.Function)
        {
            throw new LuaArgumentException(position, $"function expected, got {TypeName(call.State, position)}");
        }
    }
}
