/*
 * Opens the lpeg module for a Lua machine and runs its matches. Tree and Grammar convert Lua
 * values into pattern trees for the constructors and operators. Match runs the pattern's program
 * on a pooled matcher and turns the capture records into results through LpegCaptures; during the
 * run, RunTime calls match-time functions and parks their extra results in a table on the Lua
 * stack. This relies on fixed stack slots: pattern 1, subject 2, start 3, extra arguments from 4.
 * An LpegException raised while compiling, matching or checking a grammar is rethrown as
 * LuaException.
 */
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// "lpeg": parsing expression grammars. Patterns are trees made by the constructors and operators; a
/// pattern is compiled once, on its first match, into a program for a parsing machine with its own
/// backtrack stack, so long subjects never deepen the native stack.
/// </summary>
internal sealed partial class LpegLibrary
{
    private const string Version = "1.1.0";
    private const int DefaultMaxStack = 400;

    private readonly LuaMachine machine;
    private readonly UserDataKind<LpegPattern> patterns;
    /// <summary>
    /// Matchers not in use. A function called during a match may start another match, which then
    /// takes a different matcher because the busy one is not in here.
    /// </summary>
    private readonly Stack<LpegMatcher> idleMatchers = new();
    private int maxStack = DefaultMaxStack;

    private LpegLibrary(LuaMachine machine)
    {
        this.machine = machine;
        patterns = new UserDataKind<LpegPattern>(machine, "lpeg-pattern");
    }

    public static void Open(LuaMachine machine)
    {
        var library = new LpegLibrary(machine);
        library.BindOperators();
        var lpeg = LuaModuleBuilder.ForNewTable(machine, "lpeg");
        library.BindConstructors(lpeg);
        lpeg.Function("match", library.Match)
            .Function("type", call =>
            {
                if (library.patterns.Test(call.State, 1) is null)
                {
                    call.State.PushNil();
                }
                else
                {
                    call.Push("pattern");
                }

                return 1;
            })
            .Function("setmaxstack", call =>
            {
                var size = LibraryArgs.Integer(call, 1);
                if (size < 1 || size > int.MaxValue / 2)
                {
                    throw new LuaArgumentException(1, "invalid size");
                }

                // Read when a match starts, so a change made by a function during a match applies
                // to later matches.
                library.maxStack = (int)size;
                return 0;
            })
            .Constant("version", Version);
        lpeg.PushTable();
        machine.SetLoaded("lpeg");
        EmbeddedModule.Preload(machine, "re", "Fernwhistle/re.lua");
    }

    private int Match(LuaCall call)
    {
        // A pattern value keeps its compiled program between calls, while a string or table passed
        // directly is wrapped afresh each time.
        var pattern = ToPattern(call, 1);
        var lua = call.State;
        var length = LibraryArgs.Bytes(call, 2).Length;
        var init = LibraryArgs.OptInteger(call, 3, 1);
        // Turns Lua's 1-based start into an offset and clamps it. With length 5, 1 gives 0, 9
        // gives 5, -2 gives 3, -9 gives 0, and 0 gives 5.
        var start = init > 0 ? (int)Math.Min(init - 1, length) : (int)Math.Max(length + init, 0);
        // Pattern, subject and start take the first three slots; the start may be left out, hence
        // the floor of 0.
        var argumentCount = Math.Max(0, call.ArgumentCount - 3);
        LpegProgram program;
        try
        {
            // Compilation happens on this access, so its errors are translated separately, before
            // a matcher is taken.
            program = pattern.Program;
        }
        catch (LpegException failure)
        {
            throw new LuaException(failure.Message);
        }

        var matcher = idleMatchers.Count > 0 ? idleMatchers.Pop() : new LpegMatcher();
        try
        {
            var runTimeTable = 0;
            var runTimeNext = 1;
            var end = matcher.Match(program, LuaText.View(lua, 2), start, maxStack, (open, position) =>
            {
                // Created at the first match-time capture and left on the stack until the match
                // returns, because records refer to its slots.
                if (runTimeTable == 0)
                {
                    lua.NewTable();
                    runTimeTable = lua.GetTop();
                }

                return RunTime(lua, matcher, program, open, position, 4, argumentCount, runTimeTable, ref runTimeNext);
            });
            if (end < 0)
            {
                lua.PushNil();
                return 1;
            }

            var captures = new LpegCaptures(lua, LuaText.View(lua, 2), matcher.Captures, matcher.CaptureCount, program.Values, 4, argumentCount, runTimeTable);
            var count = captures.PushAll(0, captures.Count);
            if (count == 0)
            {
                // Without captures the result is the 1-based position after the match: three bytes
                // matched from the start give 4.
                lua.PushInteger(end + 1);
                return 1;
            }

            return count;
        }
        catch (LpegException failure)
        {
            throw new LuaException(failure.Message);
        }
        finally
        {
            // Returned after the values are pushed, since LpegCaptures reads the matcher's own
            // records, and also after a failure.
            idleMatchers.Push(matcher);
        }
    }

    /// <summary>A match-time capture: calls its function with the subject, the position and the body's values.</summary>
    private static int RunTime(LuaState lua, LpegMatcher matcher, LpegProgram program, int open, int position,
        int argumentsBase, int argumentCount, int table, ref int next)
    {
        // Results are counted from here; each normal return restores this height, so match-time
        // calls do not pile up on the stack.
        var bottom = lua.GetTop();
        var function = program.Values[matcher.Captures[open].Index] as LuaValueHandle;
        function!.Push(lua);
        lua.PushCopy(2);
        lua.PushInteger(position + 1);
        var captures = new LpegCaptures(lua, LuaText.View(lua, 2), matcher.Captures, matcher.CaptureCount, program.Values, argumentsBase, argumentCount, table);
        // The function receives the subject, the 1-based current position and then the body's
        // values, or its matched text if there are none.
        var count = captures.PushChildrenOrMatch(open);
        if (lua.PCall(2 + count, -1, 0) != LuaStatus.OK)
        {
            throw new LpegException(LuaText.Read(lua, -1) ?? "error in a match-time capture");
        }

        var results = lua.GetTop() - bottom;
        // No result, nil or false makes the capture fail, reported to the matcher as -1.
        if (results == 0 || lua.Type(bottom + 1) == LuaType.Nil || (lua.Type(bottom + 1) == LuaType.Boolean && !lua.ToBoolean(bottom + 1)))
        {
            lua.SetTop(bottom);
            return -1;
        }

        int end;
        if (lua.Type(bottom + 1) == LuaType.Boolean)
        {
            // A plain true accepts the match without moving the position.
            end = position;
        }
        else if (lua.IsInteger(bottom + 1) || lua.Type(bottom + 1) == LuaType.Number)
        {
            // A number is the next 1-based position and may move forward but not back. At offset 2
            // in a subject of 5 bytes, 3 to 6 are accepted.
            var newPosition = (long)lua.ToNumber(bottom + 1) - 1;
            var subjectLength = (long)LuaText.View(lua, 2).Length;
            if (newPosition < position || newPosition > subjectLength)
            {
                throw new LpegException("invalid position returned by match-time capture");
            }

            end = (int)newPosition;
        }
        else
        {
            throw new LpegException("invalid return value from match-time capture");
        }

        var first = next;
        // The first result decided the outcome; the others become the capture's values. next keeps
        // growing through the match, so no slot is written twice.
        for (var j = 2; j <= results; j++)
        {
            lua.PushCopy(bottom + j);
            lua.RawSetInteger(table, next++);
        }

        lua.SetTop(bottom);
        // The record now stands for results - 1 stored values starting at first, which PushOne
        // later reads back from the table.
        matcher.ReplaceWithValues(open, first, results - 1, end);
        return end;
    }

    private void PushPattern(LuaCall call, PNode tree)
    {
        patterns.Push(call.State, new LpegPattern(tree));
    }

    private LpegPattern ToPattern(LuaCall call, int position) =>
        patterns.Test(call.State, position) ?? new LpegPattern(Tree(call, position));

    /// <summary>The tree of the value at the position, converted as lpeg.P converts values.</summary>
    private PNode Tree(LuaCall call, int position)
    {
        var lua = call.State;
        switch (lua.Type(position))
        {
            case LuaType.UserData when patterns.Test(lua, position) is { } pattern:
                return pattern.Tree;
            case LuaType.String:
                var bytes = LuaText.View(lua, position);
                // The empty string matches without consuming anything.
                return bytes.Length == 0 ? PNode.True : new PString(bytes.ToArray());
            case LuaType.Number:
                var n = LibraryArgs.Integer(call, position);
                // A positive n needs n bytes and a negative one needs fewer than -n left, so -1
                // succeeds at the end of the subject. checked raises an error instead of wrapping
                // a number too large for int.
                return n switch
                {
                    0 => PNode.True,
                    > 0 => new PAny(checked((int)n)),
                    _ => new PNot(new PAny(checked((int)-n))),
                };
            case LuaType.Boolean:
                return lua.ToBoolean(position) ? PNode.True : PNode.False;
            case LuaType.Table:
                return Grammar(call, position);
            case LuaType.Function:
                // A bare function becomes a match-time capture over an empty body.
                return new PCapture(CaptureKind.RunTime, PNode.True, Value(call, position));
            default:
                throw new LuaArgumentException(position, $"pattern expected, got {LibraryArgs.TypeName(lua, position)}");
        }
    }

    private PNode Grammar(LuaCall call, int position)
    {
        var lua = call.State;
        object? startKey = null;
        var keys = new List<object>();
        var rules = new List<PNode>();
        // position must be an absolute index, because the pushes below would shift a negative one.
        lua.RawGetInteger(position, 1);
        // Slot 1 holds either the name of the initial rule or the initial rule itself, whose key
        // is then 1.
        if (lua.Type(-1) is LuaType.String or LuaType.Number)
        {
            startKey = Key(lua, -1);
        }
        else if (lua.Type(-1) != LuaType.Nil)
        {
            startKey = 1L;
        }

        lua.Pop(1);
        if (startKey is null)
        {
            throw new LuaException("grammar has no initial rule");
        }

        lua.PushNil();
        while (lua.Next(position))
        {
            var key = Key(lua, -2);
            // Here slot 1 names the initial rule, so it is not a rule to compile.
            if (Equals(key, 1L) && lua.Type(-1) is LuaType.String or LuaType.Number)
            {
                lua.Pop(1);
                continue;
            }

            keys.Add(key);
            // A rule may itself be a table, in which case Tree comes back to Grammar for the
            // nested one.
            rules.Add(Tree(call, lua.GetTop()));
            // Pops the value but leaves the key, which Next needs to find the following entry.
            lua.Pop(1);
        }

        // Lua's table order is unspecified, so the initial rule is found by key and its index
        // stored rather than assumed to be first.
        var start = keys.FindIndex(key => Equals(key, startKey));
        if (start < 0)
        {
            throw new LuaException($"initial rule '{LpegAnalysis.KeyText(startKey)}' is not defined in given grammar");
        }

        var grammar = new PGrammar([.. keys], [.. rules], start);
        try
        {
            LpegAnalysis.CheckGrammar(grammar);
        }
        catch (LpegException failure)
        {
            throw new LuaException(failure.Message);
        }

        return grammar;
    }

    /// <summary>A rule key: strings as they are, numbers as integers where they have an integer value.</summary>
    private static object Key(LuaState lua, int index)
    {
        if (lua.Type(index) == LuaType.String)
        {
            return LuaText.Read(lua, index)!;
        }

        if (lua.Type(index) == LuaType.Number)
        {
            if (lua.IsInteger(index))
            {
                return lua.ToInteger(index);
            }

            var number = lua.ToNumber(index);
            // Whole values become long so that 2.0 and 2 name the same rule, as a boxed double and
            // a boxed long are not equal. Below 9e15 a double holds whole numbers exactly; 2.5 and
            // larger values stay double.
            return number == Math.Floor(number) && Math.Abs(number) < 9e15 ? (object)(long)number : number;
        }

        throw new LuaException($"rule names must be strings or numbers, got {lua.TypeName(lua.Type(index))}");
    }

    private LuaValueHandle Value(LuaCall call, int position) => LuaValueHandle.From(machine, call.State, position, "lpeg value");

    /// <summary>
    /// The number comes from object identity, so two patterns built alike can print differently.
    /// </summary>
    private static string Describe(LpegPattern pattern) => $"pattern: 0x{RuntimeHelpers.GetHashCode(pattern):x8}";
}
