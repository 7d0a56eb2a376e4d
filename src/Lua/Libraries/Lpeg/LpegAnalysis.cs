/*
 * Answers static questions about a pattern tree by walking its nodes, without running a match. The
 * walks share one shape: a loop replaces the tree variable to follow the last child that matters,
 * and recursion is kept for children whose answer must be combined with another. First builds on
 * Nullable and ToSet, and HeadFail builds on NoFail. Except in NeedsFollow, the looping walks call
 * Guard on each step, so a deeply nested pattern ends in an LpegException. No state outlives a
 * call; the sets of open calls are created for each query.
 */
using System.Runtime.CompilerServices;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Properties of pattern trees that the constructors check and the compiler chooses its code by: whether a
/// pattern can match the empty string or never fails, its fixed length, whether it captures, the bytes it
/// can start with, and whether it fails at once on a wrong first byte.
/// </summary>
internal static class LpegAnalysis
{
    public static bool Nullable(PNode tree) => Check(tree, nullable: true);

    public static bool NoFail(PNode tree) => Check(tree, nullable: false);

    /// <summary>The one question behind both: nullable (matches the empty string) or no-fail (never fails).</summary>
    private static bool Check(PNode tree, bool nullable)
    {
        while (true)
        {
            Guard();
            switch (tree)
            {
                // These either consume something or fail, so both questions get no. A call that is
                // still open has no body to follow and gets the same answer.
                case PChar or PSet or PAny or PUtfRange or PFalse or POpenCall:
                    return false;
                // A repetition accepts zero rounds, so it matches the empty string and cannot
                // fail.
                case PRep or PTrue:
                    return true;
                // These predicates consume nothing, which makes them nullable, but they can still
                // fail.
                case PNot or PBehind:
                    return nullable;
                case PAnd and:
                    // A lookahead consumes nothing even when its body does, so it is nullable at
                    // once; whether it can fail depends on the body.
                    if (nullable)
                    {
                        return true;
                    }

                    tree = and.Body;
                    continue;
                case PRunTime runTime:
                    // The match-time function may reject the match, so it can never count as
                    // no-fail, whatever its body is.
                    if (!nullable)
                    {
                        return false;
                    }

                    tree = runTime.Body;
                    continue;
                case PSeq seq:
                    // A sequence has the property only if both halves do, so one no settles it.
                    if (!Check(seq.First, nullable))
                    {
                        return false;
                    }

                    tree = seq.Second;
                    continue;
                case PChoice choice:
                    // For a choice one alternative with the property is enough.
                    if (Check(choice.Second, nullable))
                    {
                        return true;
                    }

                    tree = choice.First;
                    continue;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PGrammar grammar:
                    tree = grammar.Rules[0];
                    continue;
                case PCall call:
                    tree = call.Body;
                    continue;
                default:
                    return false;
            }
        }
    }

    /// <summary>The length every match has, or -1. A call met again inside itself has no fixed length.</summary>
    public static int FixedLength(PNode tree) => FixedLength(tree, []);

    private static int FixedLength(PNode tree, HashSet<PCall> open)
    {
        // Holds the length of the sequence parts already passed, while the tree variable moves on
        // to the rest; each return adds to it.
        var length = 0;
        while (true)
        {
            Guard();
            switch (tree)
            {
                case PChar or PSet or PAny:
                    return length + 1;
                case PUtfRange utf:
                    // A range whose two ends have different encoded lengths matches strings of
                    // varying length.
                    return utf.FromLength == utf.ToLength ? length + utf.FromLength : -1;
                // Predicates consume nothing and add 0. PFalse has no matches, so any length would
                // be true of it.
                case PFalse or PTrue or PNot or PAnd or PBehind:
                    return length;
                case PRep or PRunTime or POpenCall:
                    return -1;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PGrammar grammar:
                    tree = grammar.Rules[0];
                    continue;
                case PCall call:
                    // The set holds the calls on the current path, so meeting one again means
                    // recursion, which would otherwise never end. Removing it afterwards lets the
                    // same call be measured again elsewhere, as in a sequence that uses it twice.
                    if (!open.Add(call))
                    {
                        return -1;
                    }

                    var body = FixedLength(call.Body, open);
                    open.Remove(call);
                    return body < 0 ? -1 : length + body;
                case PSeq seq:
                    var first = FixedLength(seq.First, open);
                    if (first < 0)
                    {
                        return -1;
                    }

                    length += first;
                    tree = seq.Second;
                    continue;
                case PChoice choice:
                    var one = FixedLength(choice.First, open);
                    var other = FixedLength(choice.Second, open);
                    // Alternatives must agree: lengths 2 and 2 give 2, lengths 1 and 2 give -1.
                    // The test for a negative length catches two alternatives that are both -1 and
                    // so compare equal.
                    return one != other || one < 0 ? -1 : length + one;
                default:
                    return -1;
            }
        }
    }

    public static bool HasCaptures(PNode tree) => HasCaptures(tree, []);

    private static bool HasCaptures(PNode tree, HashSet<PCall> open)
    {
        while (true)
        {
            Guard();
            switch (tree)
            {
                case PCapture or PRunTime:
                    return true;
                case PCall call:
                    // A call met inside itself adds nothing new, since the walk already in
                    // progress covers its body; answering false merely stops the cycle.
                    if (!open.Add(call))
                    {
                        return false;
                    }

                    var result = HasCaptures(call.Body, open);
                    open.Remove(call);
                    return result;
                case PGrammar grammar:
                    tree = grammar.Rules[0];
                    continue;
                case PSeq seq:
                    if (HasCaptures(seq.First, open))
                    {
                        return true;
                    }

                    tree = seq.Second;
                    continue;
                case PChoice choice:
                    if (HasCaptures(choice.First, open))
                    {
                        return true;
                    }

                    tree = choice.Second;
                    continue;
                // Captures inside repetitions and predicates count too, even where the predicate
                // itself keeps none of the matched text.
                case PRep rep:
                    tree = rep.Body;
                    continue;
                case PNot not:
                    tree = not.Body;
                    continue;
                case PAnd and:
                    tree = and.Body;
                    continue;
                case PBehind behind:
                    tree = behind.Body;
                    continue;
                default:
                    return false;
            }
        }
    }

    /// <summary>The bytes a single byte pattern accepts, when it is one.</summary>
    public static bool ToSet(PNode tree, out ByteSet set)
    {
        // Recognises bare one-byte nodes only, so a capture around a single character gives false.
        // The set is then empty and says nothing about the pattern.
        switch (tree)
        {
            case PSet s:
                set = s.Set;
                return true;
            case PChar c:
                set = ByteSet.Of(c.Value);
                return true;
            case PAny:
                set = ByteSet.Full;
                return true;
            default:
                set = ByteSet.Empty;
                return false;
        }
    }

    /// <summary>
    /// The bytes a match can start with, given the bytes that may follow it. The result is 0 when a byte
    /// outside the set means failure, 1 when the pattern can match the empty string, and 2 when a match-time
    /// capture makes the set unreliable.
    /// </summary>
    public static int First(PNode tree, ByteSet follow, out ByteSet first)
    {
        while (true)
        {
            Guard();
            switch (tree)
            {
                case PChar or PSet or PAny:
                    ToSet(tree, out first);
                    return 0;
                case PFalse:
                    first = ByteSet.Empty;
                    return 0;
                case PUtfRange utf:
                    first = ByteSet.Empty;
                    for (int c = utf.FirstLead; c <= utf.LastLead; c++)
                    {
                        first = first.With((byte)c);
                    }

                    return 0;
                case PTrue:
                    first = follow;
                    return 1;
                case PChoice choice:
                    // Either alternative may run, so both see the same following bytes and their
                    // sets are joined.
                    var e1 = First(choice.First, follow, out first);
                    var e2 = First(choice.Second, follow, out var second);
                    first = first.Union(second);
                    // The results are combined as bits: 0 remains only if both are 0, and 1 with 2
                    // gives 3. Callers should therefore test for nonzero or for a bit, not compare
                    // with 2.
                    return e1 | e2;
                case PSeq seq:
                    // A first part that must consume hides the second part from the first byte, so
                    // only the first part is examined, with no assumption about what follows it.
                    if (!Nullable(seq.First))
                    {
                        tree = seq.First;
                        follow = ByteSet.Full;
                        continue;
                    }

                    // The second part is analysed first because its starting bytes are what may
                    // follow the first part.
                    var after = First(seq.Second, follow, out var secondFirst);
                    var before = First(seq.First, secondFirst, out first);
                    // The first part can be nullable and still rule out bytes. For a lookahead of
                    // "a" before "b", the sets {a} and {b} intersect to nothing and the result is
                    // 0, as the sequence cannot match.
                    if (before == 0)
                    {
                        return 0;
                    }

                    // An unreliable half makes the whole unreliable; otherwise the second part
                    // decides. For "a" repeated and then "b", the set is {a, b} and the result 0,
                    // since the "b" is required.
                    return ((before | after) & 2) != 0 ? 2 : after;
                case PRep rep:
                    // The result for the body is dropped: zero rounds are possible, so the loop as
                    // a whole can match empty and the following bytes belong to the set.
                    First(rep.Body, follow, out first);
                    first = first.Union(follow);
                    return 1;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PGrammar grammar:
                    tree = grammar.Rules[0];
                    continue;
                case PRunTime runTime:
                    // If the body is sure to fail on a byte outside its set, the set holds,
                    // because the body must match first. In any other case the function's outcome
                    // cannot be foreseen and the set is reported as unreliable.
                    return First(runTime.Body, ByteSet.Full, out first) != 0 ? 2 : 0;
                case PCall call:
                    tree = call.Body;
                    continue;
                case PAnd and:
                    var e = First(and.Body, follow, out first);
                    // The same byte must satisfy the lookahead and then whatever follows it.
                    first = first.Intersect(follow);
                    return e;
                // For a single-byte body the exact answer is the complement. The result is still
                // 1, because the predicate also succeeds at the end of the subject, where there is
                // no byte to test.
                case PNot not when ToSet(not.Body, out var notSet):
                    first = notSet.Complement();
                    return 1;
                case PNot not:
                    var notResult = First(not.Body, follow, out _);
                    // A longer body does not rule out a first byte: refusing "ab" still allows
                    // "ac". The body is analysed only so that an unreliable result is passed on.
                    first = follow;
                    return notResult | 1;
                case PBehind behind:
                    var behindResult = First(behind.Body, follow, out _);
                    // Looking behind tests earlier bytes and so tells nothing about the next one.
                    first = follow;
                    return behindResult | 1;
                default:
                    first = ByteSet.Full;
                    return 1;
            }
        }
    }

    /// <summary>Whether the pattern, when it fails, fails on its first byte test (so no backtrack entry is needed).</summary>
    public static bool HeadFail(PNode tree)
    {
        while (true)
        {
            Guard();
            switch (tree)
            {
                case PChar or PSet or PAny or PFalse:
                    return true;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PGrammar grammar:
                    tree = grammar.Rules[0];
                    continue;
                case PAnd and:
                    tree = and.Body;
                    continue;
                case PCall call:
                    tree = call.Body;
                    continue;
                case PSeq seq:
                    // A second part that can fail would do so after the first has advanced. "a"
                    // then "b" therefore gives false, while "a" then any number of "b" depends on
                    // the "a" alone.
                    if (!NoFail(seq.Second))
                    {
                        return false;
                    }

                    tree = seq.First;
                    continue;
                case PChoice choice:
                    // A choice fails through both alternatives in turn, so each must fail at its
                    // head.
                    if (!HeadFail(choice.First))
                    {
                        return false;
                    }

                    tree = choice.Second;
                    continue;
                // False is the cautious answer for the remaining kinds, as it only keeps the
                // backtrack entry.
                default:
                    return false;
            }
        }
    }

    /// <summary>Whether the code of the pattern can use what follows it (only choices and loops can).</summary>
    public static bool NeedsFollow(PNode tree)
    {
        while (true)
        {
            // This loop never recurses and uses no extra stack, so it has no Guard call. In a
            // sequence only the second part touches what follows.
            switch (tree)
            {
                case PChoice or PRep:
                    return true;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PSeq seq:
                    tree = seq.Second;
                    continue;
                // Calls and grammars also end here, even when their bodies contain a choice or a
                // loop.
                default:
                    return false;
            }
        }
    }

    public static void Guard()
    {
        // A real stack overflow cannot be caught in .NET and ends the process, so the remaining
        // stack is checked beforehand and a shortage becomes an ordinary exception.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LpegException("pattern too complex");
        }
    }
}
