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
        var program = Compiled(lua, pattern);
        var length = LibraryArgs.Bytes(call, Subject).Length;
        var init = LibraryArgs.OptInteger(call, 3, 1);
        var start = init > 0
            ? (int)Math.Min(init - 1, length)
            : (int)(-init <= length ? length + init : 0);
        var argumentTop = lua.GetTop();
        var matcher = idleMatchers.Count > 0 ? idleMatchers.Pop() : new LpegMatcher();
        try
        {
            var runTime = new RunTimeCaptures(this, lua, matcher, program, argumentTop);
            var end = matcher.Match(program, LuaText.View(lua, Subject), start, maxStack, runTime.Call);
            if (end < 0)
            {
                lua.PushNil();
                return 1;
            }

            var captures = new LpegCaptures(lua, LuaText.View(lua, Subject), matcher.Captures, program.Values,
                argumentTop, runTime.Table, this);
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
        }
    }

    /// <summary>The pattern's program; a rule reference outside any grammar fails here, as the original's compiler does.</summary>
    private static LpegProgram Compiled(LuaState lua, LpegPattern pattern)
    {
        if (OpenCallOutsideGrammar(pattern.Tree) is { } open)
        {
            throw new LpegException($"rule '{KeyText(lua, open.Key)}' used outside a grammar");
        }

        return pattern.Program;
    }

    private static POpenCall? OpenCallOutsideGrammar(PNode tree)
    {
        LpegAnalysis.Guard();
        return tree switch
        {
            POpenCall open => open,
            PSeq seq => OpenCallOutsideGrammar(seq.First) ?? OpenCallOutsideGrammar(seq.Second),
            PChoice choice => OpenCallOutsideGrammar(choice.First) ?? OpenCallOutsideGrammar(choice.Second),
            PRep rep => OpenCallOutsideGrammar(rep.Body),
            PNot not => OpenCallOutsideGrammar(not.Body),
            PAnd and => OpenCallOutsideGrammar(and.Body),
            PBehind behind => OpenCallOutsideGrammar(behind.Body),
            PCapture capture => OpenCallOutsideGrammar(capture.Body),
            PRunTime runTime => OpenCallOutsideGrammar(runTime.Body),
            _ => null,
        };
    }

    /// <summary>
    /// The match-time captures of one match: each call gets the subject, the position and the nested
    /// captures' values; the values it returns after the position are kept in a table made on first use.
    /// </summary>
    private sealed class RunTimeCaptures(LpegLibrary library, LuaState lua, LpegMatcher matcher, LpegProgram program, int argumentTop)
    {
        private int nextSlot = 1;

        /// <summary>The stack index of the values table, or 0 before the first match-time capture with values.</summary>
        public int Table { get; private set; }

        public int Call(int open, int close, int position, out int firstSlot, out int valueCount)
        {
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
                argumentTop, Table, library);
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
