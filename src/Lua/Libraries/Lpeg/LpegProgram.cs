/*
 * Flattens a pattern tree into the instruction array that LpegMatcher.Match runs. Compile walks
 * the tree once through the recursive Emit, which appends to growing lists, then adds End,
 * rewrites tail calls and copies the lists to arrays. Jump targets are absolute instruction
 * indices, so forward jumps are added with target 0 and patched once the destination is known. A
 * stack of grammars lets a rule reference find its innermost enclosing grammar, whose calls are
 * patched after its rules are laid out.
 */
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal enum Op : byte
{
    Any,
    Char,
    Set,
    Span,
    Behind,
    Ret,
    End,
    Choice,
    Jmp,
    Call,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    OpenCapture,
    CloseCapture,
    CloseRunTime,
    EmptyCapture,
}

/// <summary>One instruction: Arg is the byte, the set or value index, or the count; Offset the jump target.</summary>
internal struct Instruction
{
    public Op Op;
    public CaptureKind Kind;
    public int Arg;
    /// <summary>
    /// Absolute index into Code, not a distance; instructions that don't jump leave it at 0.
    /// </summary>
    public int Target;
}

/// <summary>
/// A pattern compiled for the parsing machine: choices push a backtrack entry, commits drop it, calls push a
/// return; the captures' Lua values sit in a side table that instructions index.
/// </summary>
internal sealed class LpegProgram
{
    private readonly List<Instruction> code = [];
    private readonly List<ByteSet> sets = [];
    private readonly List<object?> values = [];
    /// <summary>
    /// Innermost grammar on top. Fixups pairs the index of a Call with the rule it must reach,
    /// because that rule may not have been emitted yet.
    /// </summary>
    private readonly Stack<(PGrammar Grammar, int[] Entries, List<(int At, int Rule)> Fixups)> grammars = new();

    private LpegProgram()
    {
    }

    public Instruction[] Code { get; private set; } = [];

    public ByteSet[] Sets { get; private set; } = [];

    /// <summary>Per value index: a <see cref="LuaValueHandle"/>, a handle array (Cc), or a number (p / n, Carg).</summary>
    public object?[] Values { get; private set; } = [];

    public static LpegProgram Compile(PNode pattern)
    {
        var program = new LpegProgram();
        program.Emit(pattern);
        program.Add(Op.End);
        // Must follow all patching, since it reads jump targets, and the adding of End, which
        // guarantees that an instruction follows each call.
        program.TailCalls();
        program.Code = [.. program.code];
        program.Sets = [.. program.sets];
        program.Values = [.. program.values];
        return program;
    }

    private int Here => code.Count;

    /// <summary>A call whose next step is a return becomes a jump, so right recursion runs in constant stack.</summary>
    private void TailCalls()
    {
        for (var i = 0; i < code.Count; i++)
        {
            if (code[i].Op != Op.Call)
            {
                continue;
            }

            var next = i + 1;
            // Follows jumps to the step that really runs next. The hop limit ends cycles; giving
            // up merely leaves an ordinary call. In 0 Call 2, 1 Jmp 5, 2 Char, 3 Call 2, 4 Ret, 5
            // End, the call at 3 becomes a jump, while the one at 0 reaches End and stays. A call
            // followed by Commit also stays, as the choice entry must still be popped.
            for (var hops = 0; code[next].Op == Op.Jmp && hops < 8; hops++)
            {
                next = code[next].Target;
            }

            if (code[next].Op == Op.Ret)
            {
                var instruction = code[i];
                instruction.Op = Op.Jmp;
                code[i] = instruction;
            }
        }
    }

    private int Add(Op op, int arg = 0, int target = 0, CaptureKind kind = CaptureKind.Close)
    {
        code.Add(new Instruction { Op = op, Arg = arg, Target = target, Kind = kind });
        return code.Count - 1;
    }

    private void Patch(int at, int target)
    {
        // The list's indexer returns a copy of the struct, so the changed instruction has to be
        // stored back.
        var instruction = code[at];
        instruction.Target = target;
        code[at] = instruction;
    }

    private int SetIndex(ByteSet set)
    {
        sets.Add(set);
        return sets.Count - 1;
    }

    private int ValueIndex(object? value)
    {
        values.Add(value);
        return values.Count - 1;
    }

    private void Emit(PNode node)
    {
        // Emit recurses once per tree level; a real stack overflow can't be caught, so a very deep
        // tree is refused with an exception instead.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LpegException("pattern too complex");
        }

        switch (node)
        {
            case PTrue:
                break;
            case PFalse:
                Add(Op.Fail);
                break;
            case PString text:
                foreach (var b in text.Bytes)
                {
                    Add(Op.Char, b);
                }

                break;
            case PSet set:
                var single = set.Set.Single();
                if (single >= 0)
                {
                    Add(Op.Char, single);
                }
                else
                {
                    Add(Op.Set, SetIndex(set.Set));
                }

                break;
            case PAny any:
                for (var i = 0; i < any.Count; i++)
                {
                    Add(Op.Any);
                }

                break;
            case PSeq seq:
                Emit(seq.First);
                Emit(seq.Second);
                break;
            case PChoice choice:
                // For 'a' or 'b' from index 0: 0 Choice 3, 1 Char a, 2 Commit 4, 3 Char b. A
                // failure at 1 resumes at 3; success drops the entry and skips to 4.
                var choiceAt = Add(Op.Choice);
                Emit(choice.First);
                var commitAt = Add(Op.Commit);
                Patch(choiceAt, Here);
                Emit(choice.Second);
                Patch(commitAt, Here);
                break;
            // Must precede the general repetition: a set loop needs no backtrack entry, as Span
            // stops at the first byte outside the set.
            case PRep { Body: PSet loopSet }:
                Add(Op.Span, SetIndex(loopSet.Set));
                break;
            case PRep rep:
                var loopChoice = Add(Op.Choice);
                var body = Here;
                Emit(rep.Body);
                // Moves the one entry's position and capture count up to the latest full round, so
                // a failing round undoes only itself. The body must consume input, or the loop
                // would never end.
                Add(Op.PartialCommit, target: body);
                Patch(loopChoice, Here);
                break;
            case PNot not:
                var notChoice = Add(Op.Choice);
                Emit(not.Body);
                // If the body matches, its own choice entry is dropped before failing to an
                // earlier one; if it fails, matching goes on after this with position and captures
                // restored.
                Add(Op.FailTwice);
                Patch(notChoice, Here);
                break;
            case PAnd and:
                var andChoice = Add(Op.Choice);
                Emit(and.Body);
                // Restores the position but keeps the captures made in the body. The Fail after it
                // is where the choice lands when the body does not match.
                var back = Add(Op.BackCommit);
                Patch(andChoice, Here);
                Add(Op.Fail);
                Patch(back, Here);
                break;
            case PBehind behind:
                // Steps back first and fails if fewer bytes precede; the body must then consume
                // exactly Length bytes to end where it began.
                Add(Op.Behind, behind.Length);
                Emit(behind.Body);
                break;
            case PConst constant:
                Add(Op.EmptyCapture, ValueIndex(constant.Values), kind: CaptureKind.Const);
                break;
            // These kinds record a single complete entry and their body is not emitted, so this
            // case must come before the general capture.
            case PCapture { Kind: CaptureKind.Position or CaptureKind.Arg or CaptureKind.Backref } empty:
                Add(Op.EmptyCapture, ValueIndex(empty.Kind == CaptureKind.Arg ? empty.Number : empty.Value), kind: empty.Kind);
                break;
            case PCapture capture:
                var value = capture.Kind == CaptureKind.Number ? (object)capture.Number : capture.Value;
                Add(Op.OpenCapture, ValueIndex(value), kind: capture.Kind);
                Emit(capture.Body);
                Add(capture.Kind == CaptureKind.RunTime ? Op.CloseRunTime : Op.CloseCapture);
                break;
            case PGrammar grammar:
                EmitGrammar(grammar);
                break;
            case PCall call:
                // Outside a grammar the default tuple has a null Grammar, so the rule index
                // becomes -1 and the reference is rejected.
                var context = grammars.Count > 0 ? grammars.Peek() : default;
                var rule = context.Grammar?.IndexOf(call.Key) ?? -1;
                if (rule < 0)
                {
                    throw new LpegException($"rule '{LpegAnalysis.KeyText(call.Key)}' undefined in given grammar");
                }

                context.Fixups.Add((Add(Op.Call), rule));
                break;
            default:
                throw new LpegException("unknown pattern node");
        }
    }

    private void EmitGrammar(PGrammar grammar)
    {
        var entries = new int[grammar.Rules.Length];
        var fixups = new List<(int At, int Rule)>();
        grammars.Push((grammar, entries, fixups));
        // Layout: call the start rule, jump past the rules, then each rule ending in Ret. The
        // start rule returns onto the jump, which keeps execution from running into the first rule
        // again.
        var startCall = Add(Op.Call);
        var jump = Add(Op.Jmp);
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            entries[i] = Here;
            Emit(grammar.Rules[i]);
            Add(Op.Ret);
        }

        Patch(startCall, entries[grammar.Start]);
        Patch(jump, Here);
        foreach (var (at, rule) in fixups)
        {
            Patch(at, entries[rule]);
        }

        grammars.Pop();
    }
}
