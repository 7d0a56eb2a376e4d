/*
 * Runs a pattern over a subject and returns the outcome to Lua. The pattern supplies its compiled
 * program, an LpegMatcher finds the end of the match and leaves capture records, and LpegCaptures
 * turns those into Lua values. Matcher and run-time helper go back to their idle stacks in the
 * finally block, even after an error.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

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
        // Turns the 1-based init into an offset: with length 5, 1 gives 0, 9 gives 5, -2 gives 3
        // and -9 gives 0.
        var start = init > 0
            ? (int)Math.Min(init - 1, length)
            : (int)(-init <= length ? length + init : 0);
        var argumentTop = lua.GetTop();
        // Taking the objects off the stacks gives a nested lpeg.match, made by a match-time
        // function, a pair of its own.
        var matcher = idleMatchers.Count > 0 ? idleMatchers.Pop() : new LpegMatcher();
        var runTime = idleRunTimes.Count > 0 ? idleRunTimes.Pop() : new RunTimeCaptures(this, text);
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

            // The end is 0-based and exclusive, so adding 1 gives the next byte's Lua position: 3
            // after matching "ab" from the start.
            lua.PushInteger(end + 1);
            return 1;
        }
        finally
        {
            idleMatchers.Push(matcher);
            idleRunTimes.Push(runTime.Done());
        }
    }
}
