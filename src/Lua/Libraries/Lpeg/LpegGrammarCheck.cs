using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// The checks a grammar must pass when it is made: no rule may reach itself without consuming input (left
/// recursion), and no loop may repeat a pattern that can match the empty string. A rule that nothing calls
/// (other than the initial one) is not checked, as the original does not check it.
/// </summary>
internal static class LpegGrammarCheck
{
    private const int MaxLeftCalls = 1000;

    public static void Verify(PGrammar grammar, bool[] used, Func<LuaValueHandle?, string> keyText)
    {
        var passed = new int[MaxLeftCalls];
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            if (used[i])
            {
                VerifyRule(grammar, grammar.Rules[i], passed, 0, false, keyText);
            }
        }

        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            if (used[i] && HasEmptyLoop(grammar.Rules[i]))
            {
                throw new LpegException($"empty loop in rule '{keyText(grammar.Keys[i])}'");
            }
        }
    }

    /// <summary>
    /// Follows what the pattern can reach before it consumes input, recording the rules called on the way; a
    /// path too long to be anything but a cycle is left recursion. Returns whether the pattern can pass
    /// without consuming (<paramref name="passes"/> carries the answer for what follows it).
    /// </summary>
    private static bool VerifyRule(PGrammar grammar, PNode tree, int[] passed, int count, bool passes,
        Func<LuaValueHandle?, string> keyText)
    {
        while (true)
        {
            LpegAnalysis.Guard();
            switch (tree)
            {
                case PChar or PSet or PAny or PFalse or PUtfRange:
                    return passes;
                case PTrue or PBehind:
                    return true;
                case PNot not:
                    tree = not.Body;
                    passes = true;
                    continue;
                case PAnd and:
                    tree = and.Body;
                    passes = true;
                    continue;
                case PRep rep:
                    tree = rep.Body;
                    passes = true;
                    continue;
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PRunTime runTime:
                    tree = runTime.Body;
                    continue;
                case PCall call:
                    if (count >= MaxLeftCalls)
                    {
                        throw LeftRecursion(grammar, passed, count, keyText);
                    }

                    passed[count++] = call.Rule;
                    tree = call.Body;
                    continue;
                case PSeq seq:
                    if (!VerifyRule(grammar, seq.First, passed, count, false, keyText))
                    {
                        return passes;
                    }

                    tree = seq.Second;
                    continue;
                case PChoice choice:
                    passes = VerifyRule(grammar, choice.First, passed, count, passes, keyText);
                    tree = choice.Second;
                    continue;
                case PGrammar inner:
                    return LpegAnalysis.Nullable(inner);
                default:
                    return passes;
            }
        }
    }

    private static LpegException LeftRecursion(PGrammar grammar, int[] passed, int count,
        Func<LuaValueHandle?, string> keyText)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            for (var j = i - 1; j >= 0; j--)
            {
                if (passed[i] == passed[j])
                {
                    return new LpegException($"rule '{keyText(grammar.Keys[passed[i]])}' may be left recursive");
                }
            }
        }

        return new LpegException("too many left calls in grammar");
    }

    private static bool HasEmptyLoop(PNode tree)
    {
        while (true)
        {
            LpegAnalysis.Guard();
            switch (tree)
            {
                case PRep rep when LpegAnalysis.Nullable(rep.Body):
                    return true;
                case PRep rep:
                    tree = rep.Body;
                    continue;
                case PSeq seq:
                    if (HasEmptyLoop(seq.First))
                    {
                        return true;
                    }

                    tree = seq.Second;
                    continue;
                case PChoice choice:
                    if (HasEmptyLoop(choice.First))
                    {
                        return true;
                    }

                    tree = choice.Second;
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
                case PCapture capture:
                    tree = capture.Body;
                    continue;
                case PRunTime runTime:
                    tree = runTime.Body;
                    continue;
                default:
                    return false;
            }
        }
    }
}
