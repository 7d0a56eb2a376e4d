/*
 * Builds the trees for the operators on patterns; nothing is matched here. Pattern operands go
 * through Tree, so a plain string or number may stand beside a pattern, as in "a" * p. The operand
 * trees become parts of a new tree, or a simpler equivalent where one is known, and Result wraps
 * it as a pattern.
 */
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    /// <summary>p1 * p2, simplified where one side always or never matches.</summary>
    private int Sequence(LuaCall call)
    {
        var (first, second) = (Tree(call, 1), Tree(call, 2));
        return Result(call, first is PFalse || second is PTrue ? first : first is PTrue ? second : new PSeq(first, second));
    }

    /// <summary>p1 + p2: two byte sets become one; an alternative that cannot be reached is dropped.</summary>
    private int OrderedChoice(LuaCall call)
    {
        var (first, second) = (Tree(call, 1), Tree(call, 2));
        // Each set takes exactly one byte, so trying them in order or together gives the same
        // match.
        if (LpegAnalysis.ToSet(first, out var one) && LpegAnalysis.ToSet(second, out var other))
        {
            return Result(call, PSet.Of(one.Union(other)));
        }

        if (LpegAnalysis.NoFail(first) || second is PFalse)
        {
            return Result(call, first);
        }

        return Result(call, first is PFalse ? second : new PChoice(first, second));
    }

    /// <summary>p1 - p2: what p1 matches where p2 does not match.</summary>
    private int Difference(LuaCall call)
    {
        var (first, second) = (Tree(call, 1), Tree(call, 2));
        if (LpegAnalysis.ToSet(first, out var one) && LpegAnalysis.ToSet(second, out var other))
        {
            return Result(call, PSet.Of(one.Minus(other)));
        }

        // The predicate consumes nothing, so p1 then starts at the same position.
        return Result(call, new PSeq(new PNot(second), first));
    }

    private int NotPredicate(LuaCall call) => Result(call, new PNot(Tree(call, 1)));

    private int AndPredicate(LuaCall call) => Result(call, new PAnd(Tree(call, 1)));

    /// <summary>p^n: at least n repetitions; p^-n: at most n.</summary>
    private int Repetition(LuaCall call)
    {
        var count = (int)LibraryArgs.Integer(call, 2);
        var body = Tree(call, 1);
        if (count >= 0)
        {
            // A body that matches the empty string could repeat forever without advancing.
            if (LpegAnalysis.Nullable(body))
            {
                throw new LpegException("loop body may accept empty string");
            }

            PNode tree = new PRep(body);
            for (var i = 0; i < count; i++)
            {
                // Built from the end: p^2 becomes p, then p, then the unbounded loop.
                tree = new PSeq(body, tree);
            }

            return Result(call, tree);
        }

        PNode optional = new PChoice(body, PNode.True);
        // Starts at 1 because one optional body exists already: p^-2 becomes p * (p + true) +
        // true, so the second p is tried only after the first has matched.
        for (var i = 1; i < -count; i++)
        {
            optional = new PChoice(new PSeq(body, optional), PNode.True);
        }

        return Result(call, optional);
    }
}
