/*
 * Flattens a pattern tree into an instruction list with two side tables, one of byte sets and one
 * of Lua values. Generate walks the tree, and the helpers for choices, loops, predicates, captures
 * and grammars call back into it for their bodies. Forward jumps are emitted without a target and
 * patched once the address is known. Calls stay open until Grammar has placed its rules, and
 * Peephole runs last because it follows finished targets. The three lists are shared by the whole
 * walk, so one instance serves one compilation.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Compiles a pattern tree for the parsing machine. A choice whose alternatives start with different bytes
/// becomes a byte test with no backtrack entry; a loop too; a choice whose second alternative is empty
/// reuses the entry of the enclosing one; a call in tail position becomes a jump. So grammars written as
/// state machines, and right recursion, run in constant backtrack stack.
/// </summary>
internal sealed class LpegCompiler
{
    /// <summary>
    /// Marks an instruction whose target is still unpatched, and also stands for an instruction
    /// that was not emitted.
    /// </summary>
    private const int NoInstruction = -1;
    /// <summary>
    /// Longest body, in bytes, that And matches and then steps back over; longer ones take the
    /// backtracking form.
    /// </summary>
    private const int MaxBehind = 255;

    private readonly List<Instruction> code = [];
    private readonly List<ulong> sets = [];
    private readonly List<LuaValueHandle?> values = [];

    /// <summary>Value 0 is nil: anonymous groups and constant nils name it.</summary>
    private LpegCompiler()
    {
        values.Add(null);
    }

    public static LpegProgram Compile(PNode tree)
    {
        var compiler = new LpegCompiler();
        compiler.Generate(tree, false, ByteSet.Full);
        // End must be in place before Peephole: a jump to the end of the pattern would otherwise
        // point past the list that Peephole reads.
        compiler.Add(Op.End);
        compiler.Peephole();
        return new LpegProgram([.. compiler.code], [.. compiler.sets], [.. compiler.values]);
    }

    private int Here => code.Count;

    /// <summary>
    /// Returns the address of the new instruction, so that the caller can patch its target later.
    /// </summary>
    private int Add(Op op, int aux = 0, int index = 0, CaptureKind kind = CaptureKind.Close)
    {
        code.Add(new Instruction { Op = op, Aux = aux, Index = index, Kind = kind, Target = NoInstruction });
        return code.Count - 1;
    }

    private void JumpTo(int at, int target)
    {
        // Lets callers patch a test, choice or jump without asking whether it was emitted.
        if (at == NoInstruction)
        {
            return;
        }

        var instruction = code[at];
        instruction.Target = target;
        code[at] = instruction;
    }

    private void JumpHere(int at) => JumpTo(at, Here);

    private int AddSet(ByteSet set)
    {
        for (var i = 0; i < 4; i++)
        {
            sets.Add(set.Word(i));
        }

        // The result counts sets, not words: the second set leaves 8 words in the list, and 8 / 4
        // - 1 gives 1.
        return sets.Count / 4 - 1;
    }

    private int AddValue(LuaValueHandle? value)
    {
        if (value is null)
        {
            return 0;
        }

        values.Add(value);
        return values.Count - 1;
    }

    /// <summary>
    /// optional means that failing here may use the backtrack entry of the enclosing choice, whose
    /// other alternative is empty. follow holds the bytes that may come next; ByteSet.Full means
    /// nothing is known about them.
    /// </summary>
    private void Generate(PNode tree, bool optional, ByteSet follow)
    {
        while (true)
        {
            LpegAnalysis.Guard();
            switch (tree)
            {
                case PChar c:
                    Add(Op.Char, c.Value);
                    return;
                case PAny:
                    Add(Op.Any);
                    return;
                case PSet set:
                    CharSet(set.Set);
                    return;
                case PTrue:
                    return;
                case PFalse:
                    Add(Op.Fail);
                    return;
                case PUtfRange utf:
                    Add(Op.Utf, (int)utf.From, (int)utf.To);
                    return;
                case PChoice choice:
                    Choice(choice.First, choice.Second, optional, follow);
                    return;
                case PRep rep:
                    Repetition(rep.Body, optional, follow);
                    return;
                case PBehind behind:
                    if (behind.Length > 0)
                    {
                        Add(Op.Behind, behind.Length);
                    }

                    Generate(behind.Body, false, ByteSet.Full);
                    return;
                case PNot not:
                    Not(not.Body);
                    return;
                case PAnd and:
                    And(and.Body);
                    return;
                case PCapture capture:
                    Capture(capture, follow);
                    return;
                case PRunTime runTime:
                    Add(Op.OpenCapture, index: AddValue(runTime.Function), kind: CaptureKind.Group);
                    Generate(runTime.Body, false, ByteSet.Full);
                    Add(Op.CloseRunTime);
                    return;
                case PGrammar grammar:
                    Grammar(grammar);
                    return;
                case PCall call:
                    // Leaves the rule number in Aux; Grammar later turns this into a Call or a
                    // Jmp.
                    Add(Op.OpenCall, call.Rule);
                    return;
                case PSeq seq:
                    // The first part never gets optional: a failure in it would take the enclosing
                    // entry and skip the second part. Its follow set is worked out only when it
                    // can make use of one.
                    if (LpegAnalysis.NeedsFollow(seq.First))
                    {
                        LpegAnalysis.First(seq.Second, follow, out var firstOfSecond);
                        Generate(seq.First, false, firstOfSecond);
                    }
                    else
                    {
                        Generate(seq.First, false, ByteSet.Full);
                    }

                    // The second part ends where the sequence ends, so it keeps optional and
                    // follow, and looping avoids recursion on long right-nested sequences.
                    tree = seq.Second;
                    continue;
                case POpenCall:
                    throw new LpegException("rule used outside a grammar");
                default:
                    throw new LpegException("unknown pattern node");
            }
        }
    }

    private void CharSet(ByteSet set)
    {
        switch (set.Count)
        {
            case 0:
                Add(Op.Fail);
                break;
            case 1:
                Add(Op.Char, set.First());
                break;
            case 256:
                Add(Op.Any);
                break;
            default:
                Add(Op.Set, index: AddSet(set));
                break;
        }
    }

    /// <summary>A test that jumps (to be patched) when the next byte is outside the set; none when <paramref name="mayBeEmpty"/>.</summary>
    private int Test(ByteSet set, int mayBeEmpty)
    {
        // A pattern that may succeed without consuming cannot be ruled out by the next byte.
        if (mayBeEmpty != 0)
        {
            return NoInstruction;
        }

        return set.Count switch
        {
            0 => Add(Op.Jmp),
            1 => Add(Op.TestChar, set.First()),
            256 => Add(Op.TestAny),
            _ => Add(Op.TestSet, index: AddSet(set)),
        };
    }

    private void Choice(PNode first, PNode second, bool optional, ByteSet follow)
    {
        var secondEmpty = second is PTrue;
        var e1 = LpegAnalysis.First(first, ByteSet.Full, out var firstSet);
        // No backtrack entry is needed if only the first byte can make the first alternative fail,
        // or if that byte already excludes the second. For 'a' x / 'b' y the sets {a} and {b} are
        // disjoint, so this emits TestChar a, x's branch, a Jmp over the rest, then 'b' y.
        if (LpegAnalysis.HeadFail(first)
            || (e1 == 0 && LpegAnalysis.First(second, follow, out var secondSet) >= 0 && firstSet.IsDisjoint(secondSet)))
        {
            var test = Test(firstSet, 0);
            var jump = NoInstruction;
            Generate(first, false, follow);
            if (!secondEmpty)
            {
                jump = Add(Op.Jmp);
            }

            JumpHere(test);
            Generate(second, optional, follow);
            JumpHere(jump);
        }
        else if (optional && secondEmpty)
        {
            // The enclosing entry already resumes where this choice ends, so it only needs
            // refreshing to the current position; the jump goes to the next instruction.
            JumpHere(Add(Op.PartialCommit));
            Generate(first, true, ByteSet.Full);
        }
        else
        {
            // When the test fails no entry has been pushed, so it can land on the second
            // alternative just as a backtrack does.
            var test = Test(firstSet, e1);
            var choice = Add(Op.Choice);
            Generate(first, secondEmpty, ByteSet.Full);
            var commit = Add(Op.Commit);
            JumpHere(choice);
            JumpHere(test);
            Generate(second, optional, follow);
            JumpHere(commit);
        }
    }

    private void Repetition(PNode body, bool optional, ByteSet follow)
    {
        if (LpegAnalysis.ToSet(body, out var span))
        {
            Add(Op.Span, index: AddSet(span));
            return;
        }

        var e1 = LpegAnalysis.First(body, ByteSet.Full, out var firstSet);
        // With (ab)* followed by c, an a commits to another round: stopping there would leave c
        // facing an a. The code is TestChar a to the exit, Char a, Char b, Jmp back to the test.
        if (LpegAnalysis.HeadFail(body) || (e1 == 0 && firstSet.IsDisjoint(follow)))
        {
            var test = Test(firstSet, 0);
            Generate(body, false, ByteSet.Full);
            var jump = Add(Op.Jmp);
            JumpHere(test);
            JumpTo(jump, test);
        }
        else
        {
            var test = Test(firstSet, e1);
            var choice = NoInstruction;
            if (optional)
            {
                // Reuses the enclosing entry, which resumes at the end of this loop too.
                JumpHere(Add(Op.PartialCommit));
            }
            else
            {
                choice = Add(Op.Choice);
            }

            var loop = Here;
            Generate(body, false, ByteSet.Full);
            var commit = Add(Op.PartialCommit);
            // Each full round moves the entry forward, so a failed round resumes from the end of
            // the last complete one.
            JumpTo(commit, loop);
            JumpHere(choice);
            JumpHere(test);
        }
    }

    private void Not(PNode body)
    {
        var e = LpegAnalysis.First(body, ByteSet.Full, out var firstSet);
        // A byte that cannot start the body proves the predicate, so the test jumps past
        // everything.
        var test = Test(firstSet, e);
        if (LpegAnalysis.HeadFail(body))
        {
            Add(Op.Fail);
        }
        else
        {
            var choice = Add(Op.Choice);
            Generate(body, false, ByteSet.Full);
            // The body matched, so its own entry must be dropped before failing to the outer one.
            Add(Op.FailTwice);
            JumpHere(choice);
        }

        JumpHere(test);
    }

    private void And(PNode body)
    {
        var length = LpegAnalysis.FixedLength(body);
        // A two-byte body without captures becomes the body and Behind 2, with no backtrack entry.
        if (length >= 0 && length <= MaxBehind && !LpegAnalysis.HasCaptures(body))
        {
            Generate(body, false, ByteSet.Full);
            if (length > 0)
            {
                Add(Op.Behind, length);
            }

            return;
        }

        var choice = Add(Op.Choice);
        Generate(body, false, ByteSet.Full);
        // On success, returns to the position saved by Choice and jumps over the Fail that a
        // failed body reaches.
        var commit = Add(Op.BackCommit);
        JumpHere(choice);
        Add(Op.Fail);
        JumpHere(commit);
    }

    private void Capture(PCapture capture, ByteSet follow)
    {
        // Arg and Number store their plain number in Index; other kinds store a slot in values.
        var index = capture.Kind is CaptureKind.Arg or CaptureKind.Number ? capture.Number : AddValue(capture.Value);
        var length = LpegAnalysis.FixedLength(capture.Body);
        if (length >= 0 && !LpegAnalysis.HasCaptures(capture.Body))
        {
            Generate(capture.Body, false, follow);
            // One instruction after the body is enough, since the fixed length locates the start.
            code.Add(new Instruction { Op = Op.FullCapture, Kind = capture.Kind, Aux = length, Index = index });
            return;
        }

        code.Add(new Instruction { Op = Op.OpenCapture, Kind = capture.Kind, Index = index });
        Generate(capture.Body, false, follow);
        Add(Op.CloseCapture);
    }

    private void Grammar(PGrammar grammar)
    {
        var positions = new int[grammar.Rules.Length];
        // Calls rule 0, whose Ret comes back to the Jmp that skips all the rule bodies.
        var firstCall = Add(Op.Call);
        var jumpToEnd = Add(Op.Jmp);
        var start = Here;
        JumpHere(firstCall);
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            positions[i] = Here;
            Generate(grammar.Rules[i], false, ByteSet.Full);
            Add(Op.Ret);
        }

        JumpHere(jumpToEnd);
        // Needs a second pass because a rule may call a later one. Nested grammars have already
        // resolved their own calls.
        for (var i = start; i < Here; i++)
        {
            if (code[i].Op != Op.OpenCall)
            {
                continue;
            }

            var instruction = code[i];
            // In S <- 'a' S / 'b', the inner call is followed by a Jmp to Ret, so it becomes a Jmp
            // and the callee's Ret serves both.
            instruction.Op = code[FinalTarget(i + 1)].Op == Op.Ret ? Op.Jmp : Op.Call;
            instruction.Target = positions[instruction.Aux];
            code[i] = instruction;
        }
    }

    private int FinalTarget(int i)
    {
        // Each Jmp on the path must already be patched.
        while (code[i].Op == Op.Jmp)
        {
            i = code[i].Target;
        }

        return i;
    }

    /// <summary>
    /// Starts from the target of the instruction at i, where FinalTarget starts from i itself.
    /// </summary>
    private int FinalLabel(int i) => FinalTarget(code[i].Target);

    /// <summary>Jumps to jumps go straight to the end, and jumps to returns, failures and commits become them.</summary>
    private void Peephole()
    {
        for (var i = 0; i < code.Count; i++)
        {
            while (true)
            {
                var op = code[i].Op;
                if (op is Op.Choice or Op.Call or Op.Commit or Op.PartialCommit or Op.BackCommit or Op.TestChar or Op.TestSet or Op.TestAny)
                {
                    JumpTo(i, FinalLabel(i));
                    break;
                }

                if (op != Op.Jmp)
                {
                    break;
                }

                var target = FinalTarget(i);
                var targetOp = code[target].Op;
                if (targetOp is Op.Ret or Op.Fail or Op.FailTwice or Op.End)
                {
                    // These instructions do not depend on their address, so a copy replaces the
                    // jump to them.
                    code[i] = code[target];
                    break;
                }

                if (targetOp is Op.Commit or Op.PartialCommit or Op.BackCommit)
                {
                    // A commit has its own target, so the copy takes that one: a Jmp to a Commit
                    // aimed at 12 becomes a Commit to 12. The next round then sees a commit and
                    // stops.
                    var final = FinalLabel(target);
                    code[i] = code[target];
                    JumpTo(i, final);
                    continue;
                }

                JumpTo(i, target);
                break;
            }
        }
    }
}
