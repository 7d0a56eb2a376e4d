using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private const int Subject = 2;

    /// <summary>lpeg.match(p, subject [, init, ...]): the captures' values, or the position after the match, or nil.</summary>
    private int Match(LuaCall call)
    {
        var lua = call.State;
        var pattern = patterns.Test(lua, 1) ?? new LpegPattern(Tree(call, 1));
        var program = pattern.Program(lua);
        var length = LibraryArgs.Bytes(call, Subject).Length;
        var init = LibraryArgs.OptInteger(call, 3, 1);
        var start = init > 0
            ? (int)Math.Min(init - 1, length)
            : (int)(-init <= length ? length + init : 0);
        var argumentTop = lua.GetTop();
        var matcher = idleMatchers.Count > 0 ? idleMatchers.Pop() : new LpegMatcher();
        var runTime = idleRunTimes.Count > 0 ? idleRunTimes.Pop() : new RunTimeCaptures(this);
        try
        {
            runTime.Start(lua, matcher, program, argumentTop);
            var end = matcher.Match(program, LuaText.View(lua, Subject), start, maxStack, runTime.Callback);
            if (end < 0)
            {
                lua.PushNil();
                return 1;
            }

            var captures = new LpegCaptures(lua, LuaText.View(lua, Subject), matcher.Captures, program.Values,
                argumentTop, runTime.Table, this, text);
            var count = captures.PushAll();
            if (count > 0)
            {
                return count;
            }

            lua.PushInteger(end + 1);
            return 1;
        }
        finally
        {
            idleMatchers.Push(matcher);
            idleRunTimes.Push(runTime.Done());
        }
    }

    /// <summary>
    /// The match-time captures of one match: each call gets the subject, the position and the nested
    /// captures' values; the values it returns after the position are kept in a table made on first use.
    /// </summary>
    private sealed class RunTimeCaptures
    {
        private readonly LpegLibrary library;
        private LuaState? lua;
        private LpegMatcher? matcher;
        private LpegProgram? program;
        private int argumentTop;
        private int nextSlot;

        public RunTimeCaptures(LpegLibrary library)
        {
            this.library = library;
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
                argumentTop, Table, library, library.text);
            var count = captures.PushNested(open);
            library.Call(lua, 2 + count, -1);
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
}
