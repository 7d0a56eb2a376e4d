using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Turns the capture records of a match into Lua values on the stack, walking them with a cursor: an open
/// record's nested records run up to its Close. What allocates in the machine goes through the ordinary
/// calls, so the collector keeps its own pace (stopping it for the walk and catching up after costs more
/// than it saves); the rest through the calls that skip the managed-to-native transition.
/// </summary>
internal unsafe ref partial struct LpegCaptures
{
    private const int MaxNesting = 200;
    private const int MaxStringCaptures = 10;

    /// <summary>Extra arguments of match start after the pattern, the subject and the initial position.</summary>
    private const int FixedArguments = 3;

    private readonly LuaState lua;
    private readonly IntPtr l;
    private readonly ReadOnlySpan<byte> subject;
    private readonly CaptureRecord[] records;
    private readonly LuaValueHandle?[] values;
    private readonly int argumentTop;
    private readonly int runTimeTable;
    private readonly ILpegCallbacks callbacks;
    private readonly ByteWriter text;
    private int cap;
    private int nesting;
    private int firstValue;

    public LpegCaptures(LuaState lua, ReadOnlySpan<byte> subject, CaptureRecord[] records, LuaValueHandle?[] values,
        int argumentTop, int runTimeTable, ILpegCallbacks callbacks, ByteWriter text)
    {
        this.lua = lua;
        l = lua.Handle;
        this.subject = subject;
        this.records = records;
        this.values = values;
        this.argumentTop = argumentTop;
        this.runTimeTable = runTimeTable;
        this.callbacks = callbacks;
        this.text = text;
    }

    /// <summary>Pushes the values of every top-level capture; returns how many.</summary>
    public int PushAll()
    {
        cap = 0;
        firstValue = LuaFastCalls.GetTop(l) + 1;
        var count = 0;
        while (!records[cap].IsClose)
        {
            count += PushCapture();
        }

        return count;
    }

    /// <summary>Pushes the nested values of the open record (the match when there are none), for a match-time capture.</summary>
    public int PushNested(int open)
    {
        cap = open;

        // An accumulator there takes the value before it in its group. (The original decides whether one exists
        // from a field it leaves unset for match-time captures.)
        firstValue = LuaFastCalls.GetTop(l) + 1;
        return PushNestedValues(false);
    }

    private readonly ref CaptureRecord Current => ref records[cap];

    private readonly void PushMatch(int start, int end)
    {
        fixed (byte* text = subject)
        {
            LuaText.PushBytes(lua, new ReadOnlySpan<byte>(text + start, end - start));
        }
    }

    private readonly void PushValue(int index)
    {
        if (values[index] is { } value)
        {
            value.Push(lua);
        }
        else
        {
            LuaFastCalls.PushNil(l);
        }
    }

    private readonly void Pop(int count) => LuaFastCalls.SetTop(l, -count - 1);

    private readonly void Call(int arguments, int results) => callbacks.Call(lua, arguments, results);

    private int PushCapture()
    {
        if (!lua.CheckStack(4))
        {
            throw new LpegException("stack overflow (too many captures)");
        }

        if (nesting++ > MaxNesting)
        {
            throw new LpegException("subcapture nesting too deep");
        }

        int result;
        ref readonly var record = ref Current;
        switch (record.Kind)
        {
            case CaptureKind.Position:
                LuaFastCalls.PushInteger(l, record.Position + 1);
                cap++;
                result = 1;
                break;
            case CaptureKind.Const:
                PushValue(record.Index);
                cap++;
                result = 1;
                break;
            case CaptureKind.Arg:
                var argument = record.Index;
                cap++;
                if (argument + FixedArguments > argumentTop)
                {
                    throw new LpegException($"reference to absent extra argument #{argument}");
                }

                LuaFastCalls.PushCopy(l, argument + FixedArguments);
                result = 1;
                break;
            case CaptureKind.Simple:
                var count = PushNestedValues(true);
                LuaFastCalls.Rotate(l, -count, 1);
                result = count;
                break;
            case CaptureKind.RunTime:
                LuaFastCalls.RawGetInteger(l, runTimeTable, record.Index);
                cap++;
                result = 1;
                break;
            case CaptureKind.String:
                var formatted = text.Length;
                StringCapture();
                PushText(formatted);
                result = 1;
                break;
            case CaptureKind.Subst:
                var substituted = text.Length;
                Substitution();
                PushText(substituted);
                result = 1;
                break;
            case CaptureKind.Group:
                if (record.Index == 0)
                {
                    result = PushNestedValues(false);
                }
                else
                {
                    Skip();
                    result = 0;
                }

                break;
            case CaptureKind.Backref:
                result = BackReference();
                break;
            case CaptureKind.Table:
                result = Table();
                break;
            case CaptureKind.Function:
                result = Function();
                break;
            case CaptureKind.Accumulator:
                result = Accumulate();
                break;
            case CaptureKind.Number:
                result = Numbered();
                break;
            case CaptureKind.Query:
                result = Query();
                break;
            case CaptureKind.Fold:
                result = Fold();
                break;
            default:
                throw new LpegException("invalid capture list");
        }

        nesting--;
        return result;
    }

    /// <summary>Moves the cursor past the current capture and everything nested in it.</summary>
    private void Skip()
    {
        if (!Current.IsOpen)
        {
            cap++;
            return;
        }

        var depth = 0;
        while (true)
        {
            cap++;
            if (Current.IsClose)
            {
                if (depth-- == 0)
                {
                    break;
                }
            }
            else if (Current.IsOpen)
            {
                depth++;
            }
        }

        cap++;
    }

    /// <summary>The values nested in the current capture, with the whole match after them when asked or when there are none.</summary>
    private int PushNestedValues(bool addMatch)
    {
        var head = records[cap++];
        if (!head.IsOpen)
        {
            PushMatch(head.Position, head.End);
            return 1;
        }

        var count = 0;
        while (!Current.IsClose)
        {
            count += PushCapture();
        }

        if (addMatch || count == 0)
        {
            PushMatch(head.Position, Current.Position);
            count++;
        }

        cap++;
        return count;
    }

    private void PushOneNestedValue()
    {
        var count = PushNestedValues(false);
        if (count > 1)
        {
            Pop(count - 1);
        }
    }

    private int BackReference()
    {
        var reference = cap;
        PushValue(records[reference].Index);
        cap = FindBack(reference);
        var count = PushNestedValues(false);
        cap = reference + 1;
        return count;
    }

    /// <summary>The latest group before the reference with its name, skipping captures nested in others.</summary>
    private readonly int FindBack(int reference)
    {
        var k = reference;
        while (k-- > 0)
        {
            if (records[k].IsClose)
            {
                k = OpenOf(k);
            }
            else if (records[k].IsOpen)
            {
                continue;
            }

            if (records[k].Kind == CaptureKind.Group)
            {
                PushValue(records[k].Index);
                var same = lua.RawEqual(-2, -1);
                lua.Pop(1);
                if (same)
                {
                    lua.Pop(1);
                    return k;
                }
            }
        }

        var name = lua.Type(-1) is LuaType.String or LuaType.Number ? LuaText.Read(lua, -1) : "(null)";
        throw new LpegException($"back reference '{name}' not found");
    }

    private readonly int OpenOf(int close)
    {
        var depth = 0;
        for (var k = close - 1; ; k--)
        {
            if (records[k].IsClose)
            {
                depth++;
            }
            else if (records[k].IsOpen && depth-- == 0)
            {
                return k;
            }
        }
    }

    private int Table()
    {
        if (!records[cap++].IsOpen)
        {
            lua.CreateTable(0, 0);
            return 1;
        }

        var (items, fields) = CountChildren();
        lua.CreateTable(items, fields);

        var n = 0;
        while (!Current.IsClose)
        {
            if (Current.Kind == CaptureKind.Group && Current.Index != 0)
            {
                PushValue(Current.Index);
                PushOneNestedValue();
                lua.RawSet(-3);
            }
            else
            {
                var count = PushCapture();
                for (var i = count; i > 0; i--)
                {
                    lua.RawSetInteger(-(i + 1), n + i);
                }

                n += count;
            }
        }

        cap++;
        return 1;
    }

    /// <summary>
    /// The captures directly inside the open one the cursor has just passed, as a size for its table: named
    /// groups become fields, the others (mostly) one item each. The cursor stays where it is.
    /// </summary>
    private readonly (int Items, int Fields) CountChildren()
    {
        var items = 0;
        var fields = 0;
        var depth = 0;
        for (var k = cap; depth > 0 || !records[k].IsClose; k++)
        {
            if (records[k].IsClose)
            {
                depth--;
                continue;
            }

            if (depth == 0)
            {
                if (records[k].Kind == CaptureKind.Group && records[k].Index != 0)
                {
                    fields++;
                }
                else
                {
                    items++;
                }
            }

            if (records[k].IsOpen)
            {
                depth++;
            }
        }

        return (items, fields);
    }

    private int Function()
    {
        var top = LuaFastCalls.GetTop(l);
        PushValue(Current.Index);
        var count = PushNestedValues(false);
        Call(count, -1);
        return LuaFastCalls.GetTop(l) - top;
    }

    private int Accumulate()
    {
        if (LuaFastCalls.GetTop(l) < firstValue)
        {
            throw new LpegException("no previous value for accumulator capture");
        }

        PushValue(Current.Index);
        LuaFastCalls.Rotate(l, -2, 1);
        var count = PushNestedValues(false);
        Call(count + 1, 1);
        return 0;
    }

    private int Numbered()
    {
        var wanted = Current.Index;
        if (wanted == 0)
        {
            Skip();
            return 0;
        }

        var count = PushNestedValues(false);
        if (count < wanted)
        {
            throw new LpegException($"no capture '{wanted}'");
        }

        LuaFastCalls.Copy(l, -(count - wanted + 1), -count);
        Pop(count - 1);
        return 1;
    }

    private int Query()
    {
        var table = Current.Index;
        PushOneNestedValue();
        PushValue(table);
        LuaFastCalls.Rotate(l, -2, 1);
        callbacks.Index(lua);
        if (!lua.IsNil(-1))
        {
            return 1;
        }

        lua.Pop(1);
        return 0;
    }

    /// <summary>
    /// The fold of the nested values with the capture's function, from the first value on. A fold whose pattern
    /// has no captures fails here; the original instead reads whichever capture follows it, even one outside
    /// the capture that encloses the fold.
    /// </summary>
    private int Fold()
    {
        var function = Current.Index;
        int count;
        if (!records[cap++].IsOpen || Current.IsClose || (count = PushCapture()) == 0)
        {
            throw new LpegException("no initial value for fold capture");
        }

        if (count > 1)
        {
            Pop(count - 1);
        }

        while (!Current.IsClose)
        {
            PushValue(function);
            LuaFastCalls.Rotate(l, -2, 1);
            count = PushCapture();
            Call(count + 1, 1);
        }

        cap++;
        return 1;
    }

}

/// <summary>What the capture walk needs from the library: calling script functions the library's way.</summary>
internal interface ILpegCallbacks
{
    /// <summary>Calls the function below the arguments; a script error travels on unchanged.</summary>
    void Call(LuaState lua, int arguments, int results);

    /// <summary>Replaces the table and key on top of the stack with table[key], metamethods included.</summary>
    void Index(LuaState lua);
}
