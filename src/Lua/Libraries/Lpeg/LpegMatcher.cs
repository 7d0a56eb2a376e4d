namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>One capture record: an open one (Length 0) is closed by a later Close record; others are complete.</summary>
internal struct CaptureRecord
{
    public CaptureKind Kind;

    /// <summary>0-based position in the subject where the capture starts (or, for Close, ends).</summary>
    public int Position;

    /// <summary>Index into the program's values, or into the match's run-time values for RunTime results.</summary>
    public int Index;

    /// <summary>0 for an open record, else the matched length plus one.</summary>
    public int Length;

    /// <summary>How many run-time values a RunTime record holds.</summary>
    public int Count;
}

/// <summary>
/// The parsing machine: runs a program over a subject with an explicit backtrack stack (no native recursion,
/// whatever the subject's length), records captures, and calls back for match-time captures.
/// </summary>
internal sealed class LpegMatcher
{
    private struct Frame
    {
        /// <summary>The instruction to go on at: the alternative of a choice, or the return address of a call.</summary>
        public int Pc;

        /// <summary>The subject position to go back to; -1 marks a call frame.</summary>
        public int Position;

        public int CaptureTop;
    }

    private Frame[] stack = new Frame[64];
    private CaptureRecord[] captures = new CaptureRecord[64];

    public int CaptureCount { get; private set; }

    public CaptureRecord[] Captures => captures;

    /// <summary>Evaluates a match-time capture: given the records of its body, returns the new end (or -1 to fail) and records its values.</summary>
    public delegate int RunTimeCallback(int openRecord, int position);

    /// <summary>The end of the match (0-based, exclusive), or -1 when the subject does not match.</summary>
    public int Match(LpegProgram program, ReadOnlySpan<byte> subject, int start, int maxStack, RunTimeCallback runTime)
    {
        var code = program.Code;
        var sets = program.Sets;
        var pc = 0;
        var i = start;
        var top = 0;
        CaptureCount = 0;
        while (true)
        {
            ref readonly var instruction = ref code[pc];
            switch (instruction.Op)
            {
                case Op.End:
                    return i;
                case Op.Any:
                    if (i < subject.Length)
                    {
                        i++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Char:
                    if (i < subject.Length && subject[i] == instruction.Arg)
                    {
                        i++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Set:
                    if (i < subject.Length && sets[instruction.Arg].Contains(subject[i]))
                    {
                        i++;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Span:
                    var spanSet = sets[instruction.Arg];
                    while (i < subject.Length && spanSet.Contains(subject[i]))
                    {
                        i++;
                    }

                    pc++;
                    continue;
                case Op.Behind:
                    if (instruction.Arg <= i)
                    {
                        i -= instruction.Arg;
                        pc++;
                        continue;
                    }

                    goto fail;
                case Op.Jmp:
                    pc = instruction.Target;
                    continue;
                case Op.Choice:
                    Push(ref top, maxStack, new Frame { Pc = instruction.Target, Position = i, CaptureTop = CaptureCount });
                    pc++;
                    continue;
                case Op.Call:
                    Push(ref top, maxStack, new Frame { Pc = pc + 1, Position = -1 });
                    pc = instruction.Target;
                    continue;
                case Op.Ret:
                    pc = stack[--top].Pc;
                    continue;
                case Op.Commit:
                    top--;
                    pc = instruction.Target;
                    continue;
                case Op.PartialCommit:
                    stack[top - 1].Position = i;
                    stack[top - 1].CaptureTop = CaptureCount;
                    pc = instruction.Target;
                    continue;
                case Op.BackCommit:
                    i = stack[--top].Position;
                    pc = instruction.Target;
                    continue;
                case Op.FailTwice:
                    top--;
                    goto fail;
                case Op.Fail:
                    goto fail;
                case Op.OpenCapture:
                    AddCapture(instruction.Kind, i, instruction.Arg, 0);
                    pc++;
                    continue;
                case Op.EmptyCapture:
                    AddCapture(instruction.Kind, i, instruction.Arg, 1);
                    pc++;
                    continue;
                case Op.CloseCapture:
                    AddCapture(CaptureKind.Close, i, 0, 0);
                    pc++;
                    continue;
                case Op.CloseRunTime:
                    var open = OpenOf(CaptureCount);
                    AddCapture(CaptureKind.Close, i, 0, 0);
                    var end = runTime(open, i);
                    if (end < 0)
                    {
                        goto fail;
                    }

                    i = end;
                    pc++;
                    continue;
            }

        fail:
            // Back to the latest choice, dropping the call frames above it.
            while (top > 0 && stack[top - 1].Position < 0)
            {
                top--;
            }

            if (top == 0)
            {
                return -1;
            }

            var frame = stack[--top];
            pc = frame.Pc;
            i = frame.Position;
            CaptureCount = frame.CaptureTop;
        }
    }

    /// <summary>Replaces the records from the open one on with one complete record of run-time values.</summary>
    public void ReplaceWithValues(int open, int valuesIndex, int count, int end)
    {
        var position = captures[open].Position;
        CaptureCount = open;
        AddCapture(CaptureKind.RunTime, position, valuesIndex, end - position + 1);
        captures[open].Count = count;
    }

    /// <summary>The open record that the next Close (at the given count) would close.</summary>
    public int OpenOf(int closeAt)
    {
        var depth = 0;
        for (var k = closeAt - 1; k >= 0; k--)
        {
            var record = captures[k];
            if (record.Kind == CaptureKind.Close)
            {
                depth++;
            }
            else if (record.Length == 0 && record.Kind != CaptureKind.Close)
            {
                if (depth == 0)
                {
                    return k;
                }

                depth--;
            }
        }

        throw new LpegException("invalid capture list");
    }

    private void Push(ref int top, int maxStack, Frame frame)
    {
        if (top >= maxStack)
        {
            throw new LpegException($"backtrack stack overflow (current limit is {maxStack})");
        }

        if (top == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[top++] = frame;
    }

    private void AddCapture(CaptureKind kind, int position, int index, int length)
    {
        if (CaptureCount == captures.Length)
        {
            Array.Resize(ref captures, captures.Length * 2);
        }

        captures[CaptureCount++] = new CaptureRecord { Kind = kind, Position = position, Index = index, Length = length };
    }
}
