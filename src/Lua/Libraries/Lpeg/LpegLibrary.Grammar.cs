/*
 * Turns a Lua table of rules into a closed PGrammar, in two passes because a rule may refer to one
 * read later. The first pass gathers keys and trees in parallel lists and fills a Lua table, at
 * stack index positions, that maps each key to its rule number; the initial rule takes 0. The
 * second pass, Resolve, looks references up in that table and puts PCall nodes in their place.
 * LpegGrammarCheck comes last, since it works on the finished rules and the marks of which are
 * called.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private const int MaxRules = 1000;

    /// <summary>
    /// A grammar from a table of rules. The initial rule is t[1], or the rule t[1] names; rule keys may be
    /// any values; every rule must be a pattern. References are resolved, then the grammar is checked for
    /// left recursion and for loops over patterns that can match the empty string.
    /// </summary>
    private PGrammar Grammar(LuaCall call, int table)
    {
        var lua = call.State;
        var keys = new List<LuaValueHandle?>();
        var rules = new List<PNode>();
        lua.NewTable();
        var positions = lua.GetTop();
        AddInitialRule(call, table, positions, keys, rules);
        lua.PushNil();
        while (lua.Next(table))
        {
            // AddInitialRule has already dealt with t[1], be it rule or name, and with the rule it
            // names. Adding the initial rule again would list it twice and move its key away from
            // number 0.
            if (IsNumberOne(lua, -2) || InitialKey(lua, keys[0], -2))
            {
                lua.Pop(1);
                continue;
            }

            var rule = patterns.Test(lua, -1)
                ?? throw new LpegException($"rule '{ValueText(lua, -2)}' is not a pattern");
            // SetTable pops this copy and the number, so the key stays on the stack for Next. The
            // count is read before the rule is added: the first rule stored here gets 1, after the
            // initial rule's 0.
            lua.PushCopy(-2);
            lua.PushInteger(rules.Count);
            lua.SetTable(positions);
            keys.Add(Keep(lua, -2));
            rules.Add(rule.Tree);
            lua.Pop(1);
        }

        if (rules.Count > MaxRules)
        {
            throw new LuaArgumentException(table, "grammar has too many rules");
        }

        // Made before the rules are resolved, because each PCall refers to it; Rules is set once
        // all are done.
        var grammar = new PGrammar { Keys = [.. keys] };
        var resolved = new PNode[rules.Count];
        var used = new bool[rules.Count];
        // The grammar is entered at rule 0, so that rule counts as used even when no reference
        // names it.
        used[0] = true;
        for (var i = 0; i < resolved.Length; i++)
        {
            resolved[i] = Resolve(lua, rules[i], grammar, positions, used);
        }

        grammar.Rules = resolved;
        lua.SetTop(positions - 1);
        LpegGrammarCheck.Verify(grammar, used, key => KeyText(lua, key));
        return grammar;
    }

    private void AddInitialRule(LuaCall call, int table, int positions, List<LuaValueHandle?> keys, List<PNode> rules)
    {
        var lua = call.State;
        lua.RawGetInteger(table, 1);
        // With { "S", S = p } the stack becomes "S", p; with { p } it becomes 1, p. Both branches
        // leave the key just below the rule, as the code after them expects.
        if (lua.Type(-1) is LuaType.String or LuaType.Number)
        {
            lua.PushCopy(-1);
            lua.GetTable(table);
        }
        else
        {
            lua.PushInteger(1);
            lua.Insert(-2);
        }

        var rule = patterns.Test(lua, -1);
        if (rule is null)
        {
            throw new LpegException(lua.IsNil(-1)
                ? "grammar has no initial rule"
                : $"initial rule '{ValueText(lua, -2)}' is not a pattern");
        }

        keys.Add(Keep(lua, -2));
        rules.Add(rule.Tree);
        lua.Pop(1);
        lua.PushInteger(0);
        lua.SetTable(positions);
    }

    private static bool IsNumberOne(LuaState lua, int index) =>
        lua.Type(index) is LuaType.Number or LuaType.String && lua.ToNumberX(index) == 1;

    private static bool InitialKey(LuaState lua, LuaValueHandle? initial, int index)
    {
        if (initial is null)
        {
            return false;
        }

        initial.Push(lua);
        // Pushing the initial key has shifted relative indexes by one: what was -2 is now -3.
        var same = lua.RawEqual(-1, index < 0 ? index - 1 : index);
        lua.Pop(1);
        return same;
    }

    private static string ValueText(LuaState lua, int index) =>
        lua.Type(index) is LuaType.String or LuaType.Number
            ? CopyText(lua, index)
            : $"(a {lua.TypeName(lua.Type(index))})";

    private static string CopyText(LuaState lua, int index)
    {
        // Converting a number to text can change its stack slot in place, so a copy is read.
        lua.PushCopy(index);
        var text = LuaText.Read(lua, -1)!;
        lua.Pop(1);
        return text;
    }

    /// <summary>
    /// The rule's tree with every reference turned into a call of the grammar's rule (nested grammars are closed
    /// already), marking the rules called.
    /// </summary>
    private static PNode Resolve(LuaState lua, PNode tree, PGrammar grammar, int positions, bool[] used)
    {
        LpegAnalysis.Guard();
        switch (tree)
        {
            case POpenCall open:
                // A key missing from the table gives nil and so fails the integer test. In { "A",
                // A = p, B = q }, V("B") finds 1 and becomes PCall(grammar, 1).
                open.Key.Push(lua);
                lua.GetTable(positions);
                if (!lua.IsInteger(-1))
                {
                    lua.Pop(1);
                    throw new LpegException($"rule '{KeyText(lua, open.Key)}' undefined in given grammar");
                }

                var rule = (int)lua.ToInteger(-1);
                lua.Pop(1);
                used[rule] = true;
                return new PCall(grammar, rule);
            case PSeq seq:
                // Nodes are replaced, not altered, since the same pattern may also be part of
                // other grammars; a node whose children come back unchanged is used again.
                return Rebuilt(seq, Resolve(lua, seq.First, grammar, positions, used), Resolve(lua, seq.Second, grammar, positions, used));
            case PChoice choice:
                var first = Resolve(lua, choice.First, grammar, positions, used);
                var second = Resolve(lua, choice.Second, grammar, positions, used);
                return first == choice.First && second == choice.Second ? choice : new PChoice(first, second);
            case PRep rep:
                var repBody = Resolve(lua, rep.Body, grammar, positions, used);
                return repBody == rep.Body ? rep : new PRep(repBody);
            case PNot not:
                var notBody = Resolve(lua, not.Body, grammar, positions, used);
                return notBody == not.Body ? not : new PNot(notBody);
            case PAnd and:
                var andBody = Resolve(lua, and.Body, grammar, positions, used);
                return andBody == and.Body ? and : new PAnd(andBody);
            case PBehind behind:
                var behindBody = Resolve(lua, behind.Body, grammar, positions, used);
                return behindBody == behind.Body ? behind : new PBehind(behindBody, behind.Length);
            case PCapture capture:
                var captureBody = Resolve(lua, capture.Body, grammar, positions, used);
                return captureBody == capture.Body
                    ? capture
                    : new PCapture(capture.Kind, captureBody, capture.Value, capture.Number);
            case PRunTime runTime:
                var runTimeBody = Resolve(lua, runTime.Body, grammar, positions, used);
                return runTimeBody == runTime.Body ? runTime : new PRunTime(runTimeBody, runTime.Function);
            default:
                // Nested grammars end here too: their references were looked up in their own table
                // alone, so an inner rule cannot call an outer one.
                return tree;
        }
    }

    private static PSeq Rebuilt(PSeq seq, PNode first, PNode second) =>
        first == seq.First && second == seq.Second ? seq : new PSeq(first, second);
}
