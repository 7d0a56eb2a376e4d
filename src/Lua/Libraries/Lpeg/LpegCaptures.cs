/*
 * Turns the flat list of capture records left by a match into Lua values. The constructor pairs
 * each open record with its Close, and the walkers use the pairs to find children and to step over
 * nested captures. PushSiblings drives the work: it gives records to PushOne, which recurses
 * through PushChildren or PushChildrenOrMatch, while accumulators change the value pushed before
 * them. Values travel on the shared Lua stack, so the pushing methods either return a count or
 * leave one value. Failures are raised as LpegException.
 */
using System.Text;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Turns the capture records of a match into Lua values on the stack. Records nest: an open record's
/// children are the records up to its Close.
/// </summary>
internal ref struct LpegCaptures
{
    private readonly LuaState lua;
    private readonly ReadOnlySpan<byte> subject;
    private readonly CaptureRecord[] records;
    /// <summary>
    /// Looked up by a record's Index: a value handle, an array of handles for Const, an int for Arg
    /// and Number, or null for a group without a name.
    /// </summary>
    private readonly object?[] values;
    /// <summary>
    /// Stack index of the first extra argument; with a base of 4, argument 2 is at 4 + 2 - 1 = 5.
    /// </summary>
    private readonly int argumentsBase;
    private readonly int argumentCount;
    /// <summary>
    /// Stack index of the table holding results of match-time captures, or 0 while no such table
    /// exists.
    /// </summary>
    private readonly int runTimeTable;
    /// <summary>
    /// Index of each record's other half, open to Close and back; -1 for a record that is complete
    /// by itself or has no counterpart.
    /// </summary>
    private readonly int[] partner;

    public LpegCaptures(LuaState lua, ReadOnlySpan<byte> subject, CaptureRecord[] records, int count, object?[] values,
        int argumentsBase, int argumentCount, int runTimeTable)
    {
        this.lua = lua;
        this.subject = subject;
        this.records = records;
        this.values = values;
        this.argumentsBase = argumentsBase;
        this.argumentCount = argumentCount;
        this.runTimeTable = runTimeTable;
        Count = count;
        partner = new int[count];
        var open = new Stack<int>();
        // A Close belongs to the latest record still open: open, open, Close, Close gives partner
        // = [3, 2, 1, 0].
        for (var k = 0; k < count; k++)
        {
            partner[k] = -1;
            if (records[k].Kind == CaptureKind.Close)
            {
                if (open.Count > 0)
                {
                    var o = open.Pop();
                    partner[o] = k;
                    partner[k] = o;
                }
            }
            else if (records[k].Length == 0)
            {
                // Length 0 marks a record that waits for a Close. A complete one stores its size
                // plus one, so even an empty match has Length 1.
                open.Push(k);
            }
        }
    }

    public int Count { get; }

    /// <summary>Pushes the values of the top-level captures in [from, to); returns how many.</summary>
    public int PushAll(int from, int to) => PushSiblings(from, to);

    /// <summary>The children of the open record: the records between it and its Close.</summary>
    public int PushChildren(int open)
    {
        // Without a Close in the list, the children run to its end.
        var close = partner[open];
        return close < 0 ? PushSiblings(open + 1, Count) : PushSiblings(open + 1, close);
    }

    /// <summary>The children's values, or the capture's whole match when it has none.</summary>
    public int PushChildrenOrMatch(int open)
    {
        // The count of values decides, not the presence of children: a named group is a child that
        // yields nothing.
        var count = PushChildren(open);
        if (count > 0)
        {
            return count;
        }

        LuaText.PushBytes(lua, subject[records[open].Position..End(open)]);
        return 1;
    }

    /// <summary>
    /// Exclusive end offset. A complete record at 4 with Length 3 ends at 4 + 3 - 1 = 6; an open
    /// one ends where its Close stands, so it must be paired.
    /// </summary>
    private int End(int k) => records[k].Length > 0 ? records[k].Position + records[k].Length - 1 : records[partner[k]].Position;

    /// <summary>
    /// Index of the next sibling. An open record at 2 with its Close at 5 leads to 6, so nested
    /// records are left to whoever handles their parent.
    /// </summary>
    private int Next(int k) => records[k].Kind == CaptureKind.Close || records[k].Length > 0 || partner[k] < 0 ? k + 1 : partner[k] + 1;

    private int PushSiblings(int from, int to)
    {
        var pushed = 0;
        var k = from;
        while (k < to)
        {
            if (records[k].Kind == CaptureKind.Close)
            {
                k++;
                continue;
            }

            if (records[k].Kind == CaptureKind.Accumulator)
            {
                // An accumulator folds into the value on top and leaves the count alone, so a
                // value must already exist at this level.
                if (pushed == 0)
                {
                    throw new LpegException("no previous value for accumulator capture");
                }

                Accumulate(k);
            }
            else
            {
                pushed += PushOne(k);
            }

            k = Next(k);
        }

        return pushed;
    }

    /// <summary>Replaces the value on top of the stack with f(value, the capture's values).</summary>
    private void Accumulate(int k)
    {
        // The stack goes from [value] to [value, f], [f, value] and [f, value, captures...]; the
        // call leaves one result, so the height ends unchanged.
        PushValue(records[k].Index);
        lua.Insert(-2);
        var count = PushChildrenOrMatch(k);
        Call(1 + count, 1);
    }

    /// <summary>
    /// Pushes the values of one record, nested ones included, and returns their number, which may
    /// be zero. The caller must advance with Next, since the children are used up here.
    /// </summary>
    private int PushOne(int k)
    {
        Room(4);
        var record = records[k];
        var start = record.Position;
        switch (record.Kind)
        {
            case CaptureKind.Position:
                // Offsets count from 0, Lua positions from 1.
                lua.PushInteger(start + 1);
                return 1;
            case CaptureKind.Const:
                var constants = (LuaValueHandle[])values[record.Index]!;
                Room(constants.Length);
                foreach (var constant in constants)
                {
                    constant.Push(lua);
                }

                return constants.Length;
            case CaptureKind.Arg:
                var argument = (int)values[record.Index]!;
                if (argument > argumentCount)
                {
                    throw new LpegException($"reference to absent extra argument #{argument}");
                }

                lua.PushCopy(argumentsBase + argument - 1);
                return 1;
            case CaptureKind.Backref:
                return PushBackReference(k);
            case CaptureKind.RunTime:
                Room(record.Count);
                // The match-time function has already run; its results lie in consecutive table
                // slots and are just fetched.
                for (var j = 0; j < record.Count; j++)
                {
                    lua.RawGetInteger(runTimeTable, record.Index + j);
                }

                return record.Count;
            case CaptureKind.Simple:
                // The whole match comes before the nested values, so an outer capture "ab" around
                // an inner "a" gives "ab", "a".
                LuaText.PushBytes(lua, subject[start..End(k)]);
                return 1 + PushChildren(k);
            case CaptureKind.Group:
                // A named group adds nothing to a plain list of values; PushTable and
                // PushBackReference find it by its name.
                return values[record.Index] is null ? PushChildrenOrMatch(k) : 0;
            case CaptureKind.Table:
                PushTable(k);
                return 1;
            case CaptureKind.Function:
                // Taken before the function is pushed: the call consumes function and arguments,
                // so whatever then lies above bottom is results.
                var bottom = lua.GetTop();
                PushValue(record.Index);
                var arguments = PushChildrenOrMatch(k);
                Call(arguments, LuaMultipleResults);
                return lua.GetTop() - bottom;
            case CaptureKind.Query:
                return PushQuery(k);
            case CaptureKind.String:
                PushFormatted(k);
                return 1;
            case CaptureKind.Number:
                return PushNumbered(k);
            case CaptureKind.Subst:
                PushSubstitution(k);
                return 1;
            case CaptureKind.Fold:
                PushFold(k);
                return 1;
            default:
                throw new LpegException($"invalid capture kind {record.Kind}");
        }
    }

    /// <summary>
    /// Lua's LUA_MULTRET, which keeps all results of a call.
    /// </summary>
    private const int LuaMultipleResults = -1;

    /// <summary>
    /// Leaves one table: plain values fill slots from 1 up, named groups become fields. Children
    /// giving 2 values and 1 value fill slots 1 to 3.
    /// </summary>
    private void PushTable(int k)
    {
        lua.NewTable();
        var table = lua.GetTop();
        var index = 1;
        var close = partner[k] < 0 ? Count : partner[k];
        for (var child = k + 1; child < close; child = Next(child))
        {
            if (records[child].Kind == CaptureKind.Close)
            {
                continue;
            }

            var record = records[child];
            if (record.Kind == CaptureKind.Group && values[record.Index] is not null)
            {
                var bottom = lua.GetTop();
                if (PushChildrenOrMatch(child) > 0)
                {
                    // A field holds one value, so further ones are dropped. The name then moves
                    // below the value, the order RawSet needs.
                    lua.SetTop(bottom + 1);
                    PushValue(record.Index);
                    lua.Insert(-2);
                    lua.RawSet(table);
                }

                lua.SetTop(bottom);
                continue;
            }

            if (record.Kind == CaptureKind.Accumulator)
            {
                if (index == 1)
                {
                    throw new LpegException("no previous value for accumulator capture");
                }

                // The previous value is in the table, not on the stack, so it is fetched, folded
                // and written back to the same slot; index stays put.
                lua.RawGetInteger(table, index - 1);
                Accumulate(child);
                lua.RawSetInteger(table, index - 1);
                continue;
            }

            var before = lua.GetTop();
            var count = PushOne(child);
            // Copies from the lowest value up, because storing straight from the top would reverse
            // the order.
            for (var j = 1; j <= count; j++)
            {
                lua.PushCopy(before + j);
                lua.RawSetInteger(table, index++);
            }

            lua.SetTop(before);
        }
    }

    /// <summary>
    /// Uses the first nested value, or the matched text, as a key into the capture's table. A nil
    /// result yields no value, while a stored false still counts as one.
    /// </summary>
    private int PushQuery(int k)
    {
        var bottom = lua.GetTop();
        if (PushChildren(k) == 0)
        {
            LuaText.PushBytes(lua, subject[records[k].Position..End(k)]);
        }

        lua.SetTop(bottom + 1);
        PushValue(records[k].Index);
        // [key, table] becomes [table, key]; GetTable replaces the key with the found value, and
        // Remove drops the table beneath it.
        lua.Insert(-2);
        lua.GetTable(-2);
        lua.Remove(-2);
        if (lua.IsNil(-1))
        {
            lua.Pop(1);
            return 0;
        }

        return 1;
    }

    private int PushNumbered(int k)
    {
        var wanted = (int)values[records[k].Index]!;
        var bottom = lua.GetTop();
        var count = PushChildrenOrMatch(k);
        // Index 0 discards the values, but the nested captures have been evaluated by now, so
        // their functions have run.
        if (wanted == 0)
        {
            lua.SetTop(bottom);
            return 0;
        }

        if (wanted > count)
        {
            throw new LpegException($"no capture '{wanted}'");
        }

        // For value 2 of 3, the copy on top overwrites slot bottom + 1, and cutting the stack
        // there leaves just that value.
        lua.PushCopy(bottom + wanted);
        lua.Replace(bottom + 1);
        lua.SetTop(bottom + 1);
        return 1;
    }

    /// <summary>
    /// Fills a format in which %0 is the whole match and %1 to %9 are nested values: "a" and "b" in
    /// "%2-%1" give "b-a". Without nested values, %1 is the whole match too.
    /// </summary>
    private void PushFormatted(int k)
    {
        var bottom = lua.GetTop();
        var count = PushChildrenOrMatch(k);
        PushValue(records[k].Index);
        var format = LuaText.View(lua, -1).ToArray();
        lua.Pop(1);
        var output = new List<byte>(format.Length + 16);
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%' || i + 1 >= format.Length)
            {
                output.Add(format[i]);
                continue;
            }

            var next = format[++i];
            // A % before a non-digit yields that character, so %% gives %. A single digit is read:
            // %12 is value 1 followed by "2".
            if (next is < (byte)'0' or > (byte)'9')
            {
                output.Add(next);
                continue;
            }

            var index = next - '0';
            if (index == 0)
            {
                output.AddRange(subject[records[k].Position..End(k)]);
            }
            else if (index > count)
            {
                throw new LpegException($"invalid capture index %{index} in replacement string");
            }
            else
            {
                AppendText(output, bottom + index, "capture");
            }
        }

        lua.SetTop(bottom);
        LuaText.PushBytes(lua, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }

    /// <summary>
    /// Rebuilds the matched text with each child's range replaced by its first value. cursor is the
    /// end of the text handled so far: for "a1b" with the digit replaced by "X", the output grows
    /// from "a" to "aX" to "aXb".
    /// </summary>
    private void PushSubstitution(int k)
    {
        var output = new List<byte>();
        var cursor = records[k].Position;
        var close = partner[k] < 0 ? Count : partner[k];
        for (var child = k + 1; child < close; child = Next(child))
        {
            if (records[child].Kind == CaptureKind.Close)
            {
                continue;
            }

            var childStart = records[child].Position;
            var childEnd = End(child);
            output.AddRange(subject[cursor..childStart]);
            var bottom = lua.GetTop();
            var count = PushOne(child);
            // No value, nil or false keeps the child's own text.
            if (count == 0 || !lua.ToBoolean(bottom + 1))
            {
                output.AddRange(subject[childStart..childEnd]);
            }
            else
            {
                AppendText(output, bottom + 1, "replacement");
            }

            lua.SetTop(bottom);
            cursor = childEnd;
        }

        output.AddRange(subject[cursor..End(k)]);
        LuaText.PushBytes(lua, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }

    /// <summary>
    /// Folds from the left: children with the values 1, 2 and 3 give f(f(1, 2), 3). The first child
    /// supplies the initial value and any further values of its own are dropped.
    /// </summary>
    private void PushFold(int k)
    {
        var close = partner[k] < 0 ? Count : partner[k];
        var child = k + 1;
        while (child < close && records[child].Kind == CaptureKind.Close)
        {
            child++;
        }

        var bottom = lua.GetTop();
        if (child >= close || PushOne(child) == 0)
        {
            throw new LpegException("no initial value");
        }

        lua.SetTop(bottom + 1);
        for (child = Next(child); child < close; child = Next(child))
        {
            if (records[child].Kind == CaptureKind.Close)
            {
                continue;
            }

            // The accumulated value is on top at each turn, so f is slid beneath it. A child
            // without values still causes a call, with that value alone.
            PushValue(records[k].Index);
            lua.Insert(-2);
            var count = PushOne(child);
            Call(1 + count, 1);
        }
    }

    /// <summary>
    /// Searches backwards for the nearest finished group whose name equals this one's, then
    /// evaluates that group here.
    /// </summary>
    private int PushBackReference(int k)
    {
        PushValue(records[k].Index);
        var name = lua.GetTop();
        for (var j = k - 1; j >= 0;)
        {
            int candidate;
            if (records[j].Kind == CaptureKind.Close)
            {
                candidate = partner[j];
                // Jumps from a Close to before its open record, so groups nested inside another
                // finished capture are not considered.
                j = candidate - 1;
            }
            else if (records[j].Length == 0)
            {
                // An enclosing capture, still open where the back reference stands.
                j--;
                continue;
            }
            else
            {
                candidate = j;
                j--;
            }

            if (candidate >= 0 && records[candidate].Kind == CaptureKind.Group && values[records[candidate].Index] is not null)
            {
                PushValue(records[candidate].Index);
                var same = lua.RawEqual(-1, name);
                lua.Pop(1);
                if (same)
                {
                    // The name must leave the stack first, so that the returned count covers all
                    // that was added.
                    lua.Remove(name);
                    return PushChildrenOrMatch(candidate);
                }
            }
        }

        var text = LuaText.Read(lua, name) ?? lua.TypeName(lua.Type(name));
        throw new LpegException($"back reference '{text}' not found");
    }

    private void AppendText(List<byte> output, int index, string what)
    {
        if (lua.Type(index) is not (LuaType.String or LuaType.Number))
        {
            throw new LpegException($"invalid {what} value (a {lua.TypeName(lua.Type(index))})");
        }

        if (lua.Type(index) == LuaType.Number)
        {
            // Converted on a copy, because Lua's conversion to a string can change the stack slot
            // itself.
            lua.PushCopy(index);
            output.AddRange(Encoding.UTF8.GetBytes(LuaText.Read(lua, -1)!));
            lua.Pop(1);
            return;
        }

        output.AddRange(LuaText.View(lua, index));
    }

    /// <summary>
    /// Pushes exactly one value, nil if the entry is no handle, so that the callers' relative stack
    /// indexes hold.
    /// </summary>
    private void PushValue(int index)
    {
        if (values[index] is LuaValueHandle handle)
        {
            handle.Push(lua);
        }
        else
        {
            lua.PushNil();
        }
    }

    /// <summary>
    /// Protected call: a Lua error becomes an LpegException, with the error value left on the
    /// stack.
    /// </summary>
    private void Call(int arguments, int results)
    {
        if (lua.PCall(arguments, results, 0) != LuaStatus.OK)
        {
            throw new LpegException(LuaText.Read(lua, -1) ?? "error in a capture function");
        }
    }

    /// <summary>
    /// Reserves stack space before a run of pushes, plus 8 slots for the helpers' own use: Room(4)
    /// asks for 12.
    /// </summary>
    private void Room(int more)
    {
        if (!lua.CheckStack(more + 8))
        {
            throw new LpegException("too many captures");
        }
    }
}
