namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// One capture record. An open record (Size 0) is ended by a later Close record; a full one (Size = length
/// + 1) holds its whole match. Index is the capture's value in the program, the number of an argument or
/// numbered capture, or the slot of a match-time value.
/// </summary>
internal struct CaptureRecord
{
    public CaptureKind Kind;
    public int Index;
    public int Position;
    public int Size;

    public readonly bool IsOpen => Size == 0;

    public readonly bool IsClose => Kind == CaptureKind.Close;

    /// <summary>The end of a full record's match, or a Close record's position.</summary>
    public readonly int End => Position + Size - 1;
}

/// <summary>Evaluates a match-time capture whose records are [open, close): the new position (or -1 to fail) and its values.</summary>
internal delegate int RunTimeCall(int open, int close, int position, out int firstSlot, out int valueCount);

/// <summary>
/// The parsing machine: runs a program over a subject with an explicit stack of backtrack entries and
/// return addresses (no native recursion, whatever the subject's length) and records captures.
/// </summary>
internal sealed class LpegMatcher
{
    /// <summary>The stack starts with room for this many entries; the limit set by scripts applies past it.</summary>
    private const int InitialStack = 400;

    private const int GiveUp = -1;

    private Frame[] stack = new Frame[InitialStack];
    private CaptureRecord[] captures = new CaptureRecord[64];

    /// <summary>The records of the last match, ended by a Close record.</summary>
    public CaptureRecord[] Captures => captures;

    /// <summary>The end of the match (0-based, exclusive), or -1 when the subject does not match.</summary>
    public int Match(LpegProgram program, ReadOnlySpan<byte> subject, int start, int maxStack, RunTimeCall runTime)
    {
        var code = program.Code;
        var sets = program.Sets;
        var length = subject.Length;
        var capacity = InitialStack;
        var pc = 0;
        var s = start;
        var top = 1;
        var captop = 0;
        stack[0] = new Frame { Pc = GiveUp, Position = s, CaptureTop = 0 };
        while (true)
        {
            ref readonly var instruction = ref code[pc];
            switch (instruction.Op)
            {
                case Op.End:
                    Record(ref captop, CaptureKind.Close, 0, s, 1);
                    return s;
                case Op.Ret:
                    pc = stack[--top].Pc;
                    continue;
                case Op.Any:
                    if (s < length)
                    {
                        s++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.TestAny:
                    pc = s < length ? pc + 1 : instruction.Target;
                    continue;
                case Op.Char:
                    if (s < length && subject[s] == instruction.Aux)
                    {
                        s++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.TestChar:
                    pc = s < length && subject[s] == instruction.Aux ? pc + 1 : instruction.Target;
                    continue;
                case Op.Set:
                    if (s < length && InSet(sets, instruction.Index, subject[s]))
                    {
                        s++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.TestSet:
                    pc = s < length && InSet(sets, instruction.Index, subject[s]) ? pc + 1 : instruction.Target;
                    continue;
                case Op.Span:
                    while (s < length && InSet(sets, instruction.Index, subject[s]))
                    {
                        s++;
                    }

                    pc++;
                    continue;
                case Op.Utf:
                    if (s < length && Utf8.Decode(subject, s, out var codePoint) is var next and > 0
                        && (uint)instruction.Aux <= codePoint && codePoint <= (uint)instruction.Index)
                    {
                        s = next;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Behind:
                    if (instruction.Aux <= s)
                    {
                        s -= instruction.Aux;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Jmp:
                    pc = instruction.Target;
                    continue;
                case Op.Choice:
                    if (top == capacity)
                    {
                        capacity = Grow(capacity, maxStack);
                    }

                    stack[top++] = new Frame { Pc = instruction.Target, Position = s, CaptureTop = captop };
                    pc++;
                    continue;
                case Op.Call:
                    if (top == capacity)
                    {
                        capacity = Grow(capacity, maxStack);
                    }

                    stack[top++] = new Frame { Pc = pc + 1, Position = -1 };
                    pc = instruction.Target;
                    continue;
                case Op.Commit:
                    top--;
                    pc = instruction.Target;
                    continue;
                case Op.PartialCommit:
                    stack[top - 1].Position = s;
                    stack[top - 1].CaptureTop = captop;
                    pc = instruction.Target;
                    continue;
                case Op.BackCommit:
                    top--;
                    s = stack[top].Position;
                    captop = stack[top].CaptureTop;
                    pc = instruction.Target;
                    continue;
                case Op.FailTwice:
                    top--;
                    goto fail;
                case Op.Fail:
                    goto fail;
                case Op.FullCapture:
                    Record(ref captop, instruction.Kind, instruction.Index, s - instruction.Aux, instruction.Aux + 1);
                    pc++;
                    continue;
                case Op.OpenCapture:
                    Record(ref captop, instruction.Kind, instruction.Index, s, 0);
                    pc++;
                    continue;
                case Op.CloseCapture:
                    if (captures[captop - 1].IsOpen && !captures[captop - 1].IsClose)
                    {
                        captures[captop - 1].Size = s - captures[captop - 1].Position + 1;
                    }
                    else
                    {
                        Record(ref captop, CaptureKind.Close, 0, s, 1);
                    }

                    pc++;
                    continue;
                case Op.CloseRunTime:
                    var open = FindOpen(captop);
                    EnsureRoom(captop + 1);
                    captures[captop] = new CaptureRecord { Kind = CaptureKind.Close, Position = s, Size = 1 };
                    var end = runTime(open, captop, s, out var firstSlot, out var count);
                    captop = open + 1;
                    if (end < 0)
                    {
                        goto fail;
                    }

                    s = end;
                    if (count == 0)
                    {
                        captop = open;
                    }
                    else
                    {
                        captures[open].Index = 0;
                        captures[open].Kind = CaptureKind.Group;
                        EnsureRoom(captop + count + 1);
                        for (var i = 0; i < count; i++)
                        {
                            captures[captop++] = new CaptureRecord { Kind = CaptureKind.RunTime, Index = firstSlot + i, Position = s, Size = 1 };
                        }

                        captures[captop++] = new CaptureRecord { Kind = CaptureKind.Close, Position = s, Size = 1 };
                    }

                    pc++;
                    continue;
                default:
                    throw new LpegException($"invalid instruction {instruction.Op} at {pc}");
            }

        fail:
            // Back to the latest choice, dropping the return addresses above it.
            do
            {
                top--;
            }
            while (stack[top].Position < 0);

            if (stack[top].Pc == GiveUp)
            {
                return -1;
            }

            s = stack[top].Position;
            captop = stack[top].CaptureTop;
            pc = stack[top].Pc;
        }
    }

    private static bool InSet(ulong[] sets, int set, byte b) => (sets[set * 4 + (b >> 6)] >> (b & 63) & 1) != 0;

    /// <summary>The open record that a Close placed at <paramref name="close"/> would end.</summary>
    private int FindOpen(int close)
    {
        var depth = 0;
        for (var k = close - 1; ; k--)
        {
            if (captures[k].IsClose)
            {
                depth++;
            }
            else if (captures[k].IsOpen && depth-- == 0)
            {
                return k;
            }
        }
    }

    private int Grow(int capacity, int maxStack)
    {
        if (capacity >= maxStack)
        {
            throw new LpegException($"backtrack stack overflow (current limit is {maxStack})");
        }

        var grown = (int)Math.Min(2L * capacity, maxStack);
        if (grown > stack.Length)
        {
            Array.Resize(ref stack, grown);
        }

        return grown;
    }

    private void Record(ref int captop, CaptureKind kind, int index, int position, int size)
    {
        EnsureRoom(captop + 1);
        captures[captop++] = new CaptureRecord { Kind = kind, Index = index, Position = position, Size = size };
    }

    private void EnsureRoom(int count)
    {
        if (count >= captures.Length)
        {
            Array.Resize(ref captures, Math.Max(captures.Length * 2, count + 1));
        }
    }

    private struct Frame
    {
        /// <summary>Where to go on: the alternative of a choice, or the return address of a call.</summary>
        public int Pc;

        /// <summary>The subject position to go back to; -1 marks a return address.</summary>
        public int Position;

        public int CaptureTop;
    }
}
