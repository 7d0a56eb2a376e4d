using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal sealed partial class LpegLibrary
{
    private const int MaxBehind = 255;

    /// <summary>lpeg.P(value): the value as a pattern; a pattern itself.</summary>
    private int Pattern(LuaCall call)
    {
        var lua = call.State;
        if (lua.Type(1) == LuaType.None)
        {
            throw new LuaArgumentException(1, "value expected");
        }

        if (patterns.Test(lua, 1) is not null)
        {
            lua.SetTop(1);
            return 1;
        }

        return Result(call, Tree(call, 1));
    }

    /// <summary>lpeg.R("az", ...): any byte in one of the ranges.</summary>
    private int Range(LuaCall call)
    {
        var set = ByteSet.Empty;
        for (var i = 1; i <= call.ArgumentCount; i++)
        {
            var range = LibraryArgs.Bytes(call, i);
            if (range.Length != 2)
            {
                throw new LuaArgumentException(i, "range must have two characters");
            }

            for (int b = range[0]; b <= range[1]; b++)
            {
                set = set.With((byte)b);
            }
        }

        return Result(call, PSet.Of(set));
    }

    /// <summary>lpeg.S("set"): any byte of the string.</summary>
    private int Set(LuaCall call)
    {
        var set = ByteSet.Empty;
        foreach (var b in LibraryArgs.Bytes(call, 1))
        {
            set = set.With(b);
        }

        return Result(call, PSet.Of(set));
    }

    /// <summary>lpeg.utfR(from, to): one UTF-8 encoded code point in the range.</summary>
    private int UtfRange(LuaCall call)
    {
        var from = (ulong)LibraryArgs.Integer(call, 1);
        var to = (ulong)LibraryArgs.Integer(call, 2);
        if (from > to)
        {
            throw new LuaArgumentException(2, "empty range");
        }

        if (to <= 0x7f)
        {
            var set = ByteSet.Empty;
            for (var b = from; b <= to; b++)
            {
                set = set.With((byte)b);
            }

            return Result(call, PSet.Of(set));
        }

        return Result(call, new PUtfRange((uint)from, (uint)to));
    }

    /// <summary>
    /// lpeg.V(key): a reference to the grammar rule with that key. Called with no argument at all, the
    /// original takes the new pattern itself as the key (a userdata no rule can have); here a fresh userdata.
    /// </summary>
    private int RuleReference(LuaCall call)
    {
        var lua = call.State;
        if (lua.Type(1) == LuaType.Nil)
        {
            throw new LuaArgumentException(1, "non-nil value expected");
        }

        if (lua.Type(1) == LuaType.None)
        {
            lua.NewUserData(0);
        }

        return Result(call, new POpenCall(Keep(lua, 1)!));
    }

    /// <summary>lpeg.B(p): matches only when p matches just before the current position.</summary>
    private int Behind(LuaCall call)
    {
        var body = Tree(call, 1);
        var length = LpegAnalysis.FixedLength(body);
        if (length < 0)
        {
            throw new LuaArgumentException(1, "pattern may not have fixed length");
        }

        if (LpegAnalysis.HasCaptures(body))
        {
            throw new LuaArgumentException(1, "pattern have captures");
        }

        if (length > MaxBehind)
        {
            throw new LuaArgumentException(1, "pattern too long to look behind");
        }

        return Result(call, new PBehind(body, length));
    }

    /// <summary>lpeg.locale([t]): the C locale's character classes as sets, in t or a new table.</summary>
    private int Locale(LuaCall call)
    {
        var lua = call.State;
        if (lua.IsNoneOrNil(1))
        {
            lua.NewTable();
        }
        else if (lua.Type(1) != LuaType.Table)
        {
            throw new LuaArgumentException(1, $"table expected, got {TypeName(lua, 1)}");
        }
        else
        {
            lua.SetTop(1);
        }

        (string Name, Func<char, bool> Test)[] classes =
        [
            ("alnum", char.IsAsciiLetterOrDigit), ("alpha", char.IsAsciiLetter), ("cntrl", c => c < 32 || c == 127),
            ("digit", char.IsAsciiDigit), ("graph", c => c > ' ' && c < 127), ("lower", char.IsAsciiLetterLower),
            ("print", c => c >= ' ' && c < 127), ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)),
            ("space", c => c is ' ' or '\t' or '\n' or '\r' or '\f' or '\v'), ("upper", char.IsAsciiLetterUpper),
            ("xdigit", char.IsAsciiHexDigit),
        ];
        foreach (var (name, test) in classes)
        {
            var set = ByteSet.Empty;
            for (var b = 0; b < 128; b++)
            {
                if (test((char)b))
                {
                    set = set.With((byte)b);
                }
            }

            Result(call, PSet.Of(set));
            lua.SetField(-2, name);
        }

        return 1;
    }
}
