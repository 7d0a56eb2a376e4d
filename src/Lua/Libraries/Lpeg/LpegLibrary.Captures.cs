using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private const int MaxArgumentIndex = short.MaxValue;

    /// <summary>lpeg.C(p): the matched text, then p's own captures.</summary>
    private int SimpleCapture(LuaCall call) => Result(call, new PCapture(CaptureKind.Simple, Tree(call, 1)));

    private int TableCapture(LuaCall call) => Result(call, new PCapture(CaptureKind.Table, Tree(call, 1)));

    private int SubstitutionCapture(LuaCall call) => Result(call, new PCapture(CaptureKind.Subst, Tree(call, 1)));

    private int PositionCapture(LuaCall call) => Result(call, new PCapture(CaptureKind.Position, PNode.True));

    /// <summary>lpeg.Cc(...): the values themselves (nils included), as one group when there are several.</summary>
    private int ConstantCapture(LuaCall call)
    {
        var lua = call.State;
        var count = call.ArgumentCount;
        if (count == 0)
        {
            return Result(call, PNode.True);
        }

        if (count == 1)
        {
            return Result(call, new PCapture(CaptureKind.Const, PNode.True, Keep(lua, 1)));
        }

        PNode tree = new PCapture(CaptureKind.Const, PNode.True, Keep(lua, count));
        for (var i = count - 1; i >= 1; i--)
        {
            tree = new PSeq(new PCapture(CaptureKind.Const, PNode.True, Keep(lua, i)), tree);
        }

        return Result(call, new PCapture(CaptureKind.Group, tree));
    }

    /// <summary>lpeg.Cmt(p, f): f decides at match time, given the subject, the position and p's captures.</summary>
    private int MatchTimeCapture(LuaCall call)
    {
        var body = Tree(call, 1);
        ExpectFunction(call, 2);
        return Result(call, new PRunTime(body, Keep(call.State, 2)!));
    }

    /// <summary>lpeg.Cb(name): the values of the latest group capture with that name.</summary>
    private int BackReference(LuaCall call)
    {
        if (call.State.Type(1) == LuaType.None)
        {
            throw new LuaArgumentException(1, "value expected");
        }

        return Result(call, new PCapture(CaptureKind.Backref, PNode.True, Keep(call.State, 1)));
    }

    /// <summary>lpeg.Carg(n): the n-th extra argument of match.</summary>
    private int ArgumentCapture(LuaCall call)
    {
        var index = LibraryArgs.Integer(call, 1);
        if (index is <= 0 or > MaxArgumentIndex)
        {
            throw new LuaArgumentException(1, "invalid argument index");
        }

        return Result(call, new PCapture(CaptureKind.Arg, PNode.True, number: (int)index));
    }

    /// <summary>lpeg.Cf(p, f): folds p's captures with f, from the first one on.</summary>
    private int FoldCapture(LuaCall call)
    {
        var body = Tree(call, 1);
        ExpectFunction(call, 2);
        return Result(call, new PCapture(CaptureKind.Fold, body, Keep(call.State, 2)));
    }

    /// <summary>lpeg.Cg(p [, name]): p's values as one group; a named group gives values only to tables and back references.</summary>
    private int GroupCapture(LuaCall call)
    {
        var body = Tree(call, 1);
        var name = call.State.IsNoneOrNil(2) ? null : Keep(call.State, 2);
        return Result(call, new PCapture(CaptureKind.Group, body, name));
    }

    /// <summary>p / x: a string format, a numbered value, a table query or a function call over p's captures.</summary>
    private int DivisionCapture(LuaCall call)
    {
        var body = Tree(call, 1);
        var lua = call.State;
        switch (lua.Type(2))
        {
            case LuaType.Function:
                return Result(call, new PCapture(CaptureKind.Function, body, Keep(lua, 2)));
            case LuaType.Table:
                return Result(call, new PCapture(CaptureKind.Query, body, Keep(lua, 2)));
            case LuaType.String:
                return Result(call, new PCapture(CaptureKind.String, body, Keep(lua, 2)));
            case LuaType.Number:
                var n = lua.ToInteger(2);
                if (n is < 0 or > short.MaxValue)
                {
                    throw new LuaArgumentException(1, "invalid number");
                }

                return Result(call, new PCapture(CaptureKind.Number, body, number: (int)n));
            default:
                throw new LpegException($"unexpected {lua.TypeName(lua.Type(2))} as 2nd operand to LPeg '/'");
        }
    }

    /// <summary>p % f: replaces the previous value with f(previous, p's values).</summary>
    private int AccumulatorCapture(LuaCall call) =>
        Result(call, new PCapture(CaptureKind.Accumulator, Tree(call, 1), Keep(call.State, 2)));
}
