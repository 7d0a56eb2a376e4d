/*
 * Gives pattern values their match method and their Lua operators. An operator converts its
 * operands with Tree, so a plain string or number can stand beside a pattern, and wraps a new tree
 * through Result. Some combinations of sets and trivial operands are simplified while the tree is
 * built.
 */
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private void BindOperators()
    {
        patterns.Method("match", Match)
            .Meta("__add", call =>
            {
                var (a, b) = (Tree(call, 1), Tree(call, 2));
                // Two sets merge because each consumes one byte, so the order of trying them
                // cannot matter. A failing operand is dropped; otherwise the order of the choice
                // is kept.
                return Result(call, (a, b) switch
                {
                    (PSet x, PSet y) => new PSet(x.Set.Union(y.Set)),
                    (PFalse, _) => b,
                    (_, PFalse) => a,
                    _ => new PChoice(a, b),
                });
            })
            .Meta("__mul", call =>
            {
                var (a, b) = (Tree(call, 1), Tree(call, 2));
                // An operand that matches the empty string adds nothing to a sequence, so the
                // other one is used alone.
                return Result(call, (a, b) switch
                {
                    (PTrue, _) => b,
                    (_, PTrue) => a,
                    _ => new PSeq(a, b),
                });
            })
            .Meta("__sub", call =>
            {
                var (a, b) = (Tree(call, 1), Tree(call, 2));
                // For sets this is plain difference: "a" to "z" minus the vowels leaves the
                // consonants. Otherwise b must fail at the position before a is tried there.
                return Result(call, (a, b) switch
                {
                    (PSet x, PSet y) => new PSet(x.Set.Minus(y.Set)),
                    _ => new PSeq(new PNot(b), a),
                });
            })
            .Meta("__unm", call => Result(call, new PNot(Tree(call, 1))))
            .Meta("__len", call => Result(call, new PAnd(Tree(call, 1))))
            .Meta("__pow", call =>
            {
                var body = Tree(call, 1);
                var n = LibraryArgs.Integer(call, 2);
                if (n >= 0)
                {
                    // A body that can match nothing could repeat forever without moving on.
                    if (LpegAnalysis.Nullable(body))
                    {
                        throw new LuaArgumentException(1, "loop body may accept empty string");
                    }

                    PNode tree = new PRep(body);
                    // Puts n required copies before the open-ended loop: n = 2 gives body, body,
                    // then any number more.
                    for (var i = 0; i < n; i++)
                    {
                        tree = new PSeq(body, tree);
                    }

                    return Result(call, tree);
                }

                PNode optional = PNode.True;
                // A negative n allows at most -n copies. For -2 the tree is (body (body or empty))
                // or empty, which needs no nullable check because nothing loops.
                for (var i = 0; i < -n; i++)
                {
                    optional = new PChoice(i == 0 ? body : new PSeq(body, optional), PNode.True);
                }

                return Result(call, optional);
            })
            .Meta("__div", call =>
            {
                var body = Tree(call, 1);
                var lua = call.State;
                // The type of the right operand picks the capture, so the string "1" is a format
                // while the number 1 selects a value.
                return Result(call, lua.Type(2) switch
                {
                    LuaType.String => new PCapture(CaptureKind.String, body, Value(call, 2)),
                    LuaType.Number => new PCapture(CaptureKind.Number, body, number: NumberIndex(call)),
                    LuaType.Table => new PCapture(CaptureKind.Query, body, Value(call, 2)),
                    LuaType.Function => new PCapture(CaptureKind.Function, body, Value(call, 2)),
                    _ => throw new LuaArgumentException(2, $"unexpected {LibraryArgs.TypeName(lua, 2)} as 2nd operand to LPeg '/'"),
                });
            })
            .Meta("__mod", call =>
            {
                var body = Tree(call, 1);
                ExpectFunction(call, 2);
                return Result(call, new PCapture(CaptureKind.Accumulator, body, Value(call, 2)));
            })
            .Meta("__tostring", call =>
            {
                call.Push(Describe(patterns.Check(call, 1)));
                return 1;
            });
    }

    private static int NumberIndex(LuaCall call)
    {
        // Accepts 0 to 32767; 0 is valid and makes the capture yield no values.
        var n = LibraryArgs.Integer(call, 2);
        return n is >= 0 and <= short.MaxValue ? (int)n : throw new LuaArgumentException(2, "invalid capture index");
    }
}
