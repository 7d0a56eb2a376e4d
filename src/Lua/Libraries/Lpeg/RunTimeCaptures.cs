using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// The match-time captures of a match (one object serves match after match): each call gets the subject, the position and the nested
/// captures' values; the values it returns after the position are kept in a table made on first use.
/// </summary>
internal sealed class RunTimeCaptures
{
    private const int Subject = 2;

    private readonly ILpegCallbacks callbacks;
    private readonly ByteWriter text;
    private LuaState? lua;
    private LpegMatcher? matcher;
    private LpegProgram? program;
    private int argumentTop;
    private int nextSlot;

    public RunTimeCaptures(ILpegCallbacks callbacks, ByteWriter text)
    {
        this.callbacks = callbacks;
        this.text = text;
        Callback = Call;
    }

    public RunTimeCall Callback { get; }

    /// <summary>The stack index of the values table, or 0 before the first match-time capture with values.</summary>
    public int Table { get; private set; }

    public void Start(LuaState state, LpegMatcher match, LpegProgram compiled, int top)
    {
        lua = state;
        matcher = match;
        program = compiled;
        argumentTop = top;
        nextSlot = 1;
        Table = 0;
    }

    /// <summary>Lets go of the match's state, so an idle one holds nothing.</summary>
    public RunTimeCaptures Done()
    {
        lua = null;
        matcher = null;
        program = null;
        return this;
    }

    private int Call(int open, int close, int position, out int firstSlot, out int valueCount)
    {
        var lua = this.lua!;
        var program = this.program!;
        var matcher = this.matcher!;
        firstSlot = 0;
        valueCount = 0;
        var bottom = lua.GetTop();
        var function = program.Values[matcher.Captures[open].Index];
        if (function is null)
        {
            lua.PushNil();
        }
        else
        {
            function.Push(lua);
        }

        lua.PushCopy(Subject);
        lua.PushInteger(position + 1);
        var captures = new LpegCaptures(lua, LuaText.View(lua, Subject), matcher.Captures, program.Values,
            argumentTop, Table, callbacks, text);
        var count = captures.PushNested(open);
        callbacks.Call(lua, 2 + count, -1);
        var results = lua.GetTop() - bottom;
        if (results == 0 || !lua.ToBoolean(bottom + 1))
        {
            lua.SetTop(bottom);
            return -1;
        }

        var end = position;
        if (lua.Type(bottom + 1) != LuaType.Boolean)
        {
            var next = lua.ToInteger(bottom + 1) - 1;
            if (next < position || next > LuaText.View(lua, Subject).Length)
            {
                throw new LpegException("invalid position returned by match-time capture");
            }

            end = (int)next;
        }

        if (results > 1)
        {
            if (Table == 0)
            {
                lua.NewTable();
                lua.Insert(bottom + 1);
                Table = bottom + 1;
                bottom++;
            }

            firstSlot = nextSlot;
            valueCount = results - 1;
            for (var j = 2; j <= results; j++)
            {
                lua.PushCopy(bottom + j);
                lua.RawSetInteger(Table, nextSlot++);
            }
        }

        lua.SetTop(bottom);
        return end;
    }
}
