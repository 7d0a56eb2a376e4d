/*
 * Registers the module functions that build patterns: Lua arguments become a tree node, which
 * Result wraps as a pattern value. Nothing is matched here; arguments are checked at construction,
 * and captures produce their values after or during a later match. Pattern arguments pass through
 * Tree, so strings, numbers and tables are accepted as well, and Lua values needed later are kept
 * as handles made by Value. Locale fills a table with one set per character class.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private void BindConstructors(LuaModuleBuilder lpeg)
    {
        lpeg.Function("P", call => Result(call, Tree(call, 1)))
            .Function("R", call =>
            {
                var set = ByteSet.Empty;
                for (var i = 1; i <= call.ArgumentCount; i++)
                {
                    var range = LibraryArgs.Bytes(call, i);
                    if (range.Length != 2)
                    {
                        throw new LuaArgumentException(i, "range must have two characters");
                    }

                    // The counter is an int because a byte would wrap from 255 to 0 and the loop
                    // would not end for a range reaching 255. A reversed range such as "za" adds
                    // nothing.
                    for (var b = (int)range[0]; b <= range[1]; b++)
                    {
                        set = set.With((byte)b);
                    }
                }

                return Result(call, new PSet(set));
            })
            .Function("S", call =>
            {
                var set = ByteSet.Empty;
                foreach (var b in LibraryArgs.Bytes(call, 1))
                {
                    set = set.With(b);
                }

                // An empty string has no byte to accept, so the result is the pattern that fails,
                // which the + operator can then drop from a choice.
                return Result(call, set.Equals(ByteSet.Empty) ? PNode.False : new PSet(set));
            })
            .Function("V", call =>
            {
                if (call.State.IsNoneOrNil(1))
                {
                    throw new LuaArgumentException(1, "non-nil value expected");
                }

                // Stores just the key. Key normalises it the same way as the keys of a grammar
                // table, so the two compare equal.
                return Result(call, new PCall(Key(call.State, 1)));
            })
            .Function("B", call =>
            {
                var body = Tree(call, 1);
                // A look-behind must know how many bytes to step back, so a body without one fixed
                // length is refused; 255 bytes is the longest accepted.
                var length = LpegAnalysis.FixedLength(body);
                if (length < 0)
                {
                    throw new LuaArgumentException(1, "pattern may not have fixed length");
                }

                if (LpegAnalysis.HasCaptures(body))
                {
                    throw new LuaArgumentException(1, "pattern have captures");
                }

                if (length > 255)
                {
                    throw new LuaArgumentException(1, "pattern too long");
                }

                return Result(call, new PBehind(body, length));
            })
            .Function("locale", Locale)
            .Function("C", call => Result(call, new PCapture(CaptureKind.Simple, Tree(call, 1))))
            .Function("Carg", call =>
            {
                var index = LibraryArgs.Integer(call, 1);
                // Checks the range alone. Whether the argument was really passed is known at match
                // time, when LpegCaptures raises an error for an absent one.
                if (index < 1 || index > 250)
                {
                    throw new LuaArgumentException(1, "invalid argument index");
                }

                return Result(call, new PCapture(CaptureKind.Arg, PNode.True, number: (int)index));
            })
            .Function("Cb", call => Result(call, new PCapture(CaptureKind.Backref, PNode.True, Value(call, 1))))
            .Function("Cc", call =>
            {
                // Without arguments the array is empty, and the capture matches while producing no
                // values.
                var values = new LuaValueHandle[call.ArgumentCount];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = Value(call, i + 1);
                }

                return Result(call, new PConst(values));
            })
            .Function("Cf", call =>
            {
                var body = Tree(call, 1);
                ExpectFunction(call, 2);
                return Result(call, new PCapture(CaptureKind.Fold, body, Value(call, 2)));
            })
            .Function("Cg", call =>
            {
                var body = Tree(call, 1);
                // A null name makes the group anonymous, so its values join the surrounding list;
                // a named one is reached through a table capture or a back reference.
                return Result(call, new PCapture(CaptureKind.Group, body, call.State.IsNoneOrNil(2) ? null : Value(call, 2)));
            })
            .Function("Cp", call => Result(call, new PCapture(CaptureKind.Position, PNode.True)))
            .Function("Cs", call => Result(call, new PCapture(CaptureKind.Subst, Tree(call, 1))))
            .Function("Ct", call => Result(call, new PCapture(CaptureKind.Table, Tree(call, 1))))
            .Function("Cmt", call =>
            {
                // The body is converted before the function is checked, so a bad pattern is
                // reported ahead of a bad function.
                var body = Tree(call, 1);
                ExpectFunction(call, 2);
                return Result(call, new PCapture(CaptureKind.RunTime, body, Value(call, 2)));
            });
    }

    /// <summary>
    /// Returns 1, the number of Lua results, so a constructor can end with this call.
    /// </summary>
    private int Result(LuaCall call, PNode tree)
    {
        PushPattern(call, tree);
        return 1;
    }

    /// <summary>
    /// Tests the type itself, so a table with a __call metamethod is refused.
    /// </summary>
    private static void ExpectFunction(LuaCall call, int position)
    {
        if (call.State.Type(position) != LuaType.Function)
        {
            throw new LuaArgumentException(position, $"function expected, got {LibraryArgs.TypeName(call.State, position)}");
        }
    }

    /// <summary>lpeg.locale([t]): the character classes as sets, in t or a new table.</summary>
    private int Locale(LuaCall call)
    {
        var lua = call.State;
        if (lua.IsNoneOrNil(1))
        {
            lua.NewTable();
        }
        else if (lua.Type(1) != LuaType.Table)
        {
            throw new LuaArgumentException(1, $"table expected, got {LibraryArgs.TypeName(lua, 1)}");
        }
        else
        {
            // Both accepted cases end with the table on top, which lets the loop address it as -2.
            // A given table keeps its other fields and is itself returned.
            lua.PushCopy(1);
        }

        (string Name, Func<char, bool> Test)[] classes =
        [
            ("alnum", char.IsAsciiLetterOrDigit), ("alpha", char.IsAsciiLetter), ("cntrl", char.IsControl),
            ("digit", char.IsAsciiDigit), ("graph", c => c > ' ' && c < 127), ("lower", char.IsAsciiLetterLower),
            ("print", c => c >= ' ' && c < 127), ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)),
            ("space", c => c is ' ' or '\t' or '\n' or '\r' or '\f' or '\v'), ("upper", char.IsAsciiLetterUpper),
            ("xdigit", char.IsAsciiHexDigit),
        ];
        foreach (var (name, test) in classes)
        {
            var set = ByteSet.Empty;
            // Stops at 127, so bytes from 128 up belong to no class; char.IsControl alone would
            // also accept 128 to 159.
            for (var b = 0; b < 128; b++)
            {
                if (test((char)b))
                {
                    set = set.With((byte)b);
                }
            }

            PushPattern(call, new PSet(set));
            // The new pattern is on top and the table just below it; setting the field pops the
            // pattern, so the table is on top again for the next class.
            lua.SetField(-2, name);
        }

        return 1;
    }
}
