/*
 * Answers questions about pattern trees by recursive walks, each run by a Walker made for that
 * query. CheckGrammar puts one Walker through three passes, and their order matters: undefined
 * calls are ruled out first, because the left-recursion pass uses rule indexes without checking
 * them. A call is looked up in the grammar that encloses it, which the walks pass down as context.
 * Faults in a grammar, and trees too deep for the stack, surface as LpegException.
 */
using System.Runtime.CompilerServices;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Properties of pattern trees: whether they can match the empty string, their fixed length, whether they
/// capture; and the checks a grammar must pass (every rule defined, no left recursion, no empty loop).
/// </summary>
internal static class LpegAnalysis
{
    /// <summary>
    /// Without a grammar, a rule call that stands outside any nested grammar counts as not
    /// nullable.
    /// </summary>
    public static bool Nullable(PNode node, PGrammar? grammar = null) => new Walker(grammar).Nullable(node);

    /// <summary>The length every match has, or -1.</summary>
    public static int FixedLength(PNode node) => new Walker(null).FixedLength(node);

    public static bool HasCaptures(PNode node) => new Walker(null).HasCaptures(node);

    /// <summary>Checks a grammar as it is made; fails with the library's message for the first fault.</summary>
    public static void CheckGrammar(PGrammar grammar)
    {
        // One walker serves the whole check, so the nullability found for a rule is reused by the
        // later passes.
        var walker = new Walker(grammar);
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            walker.CheckCalls(grammar.Rules[i], grammar);
        }

        // Marks rules whose walk finished without coming back to a rule on its path; later walks
        // stop there instead of repeating the work.
        var safe = new bool[grammar.Rules.Length];
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            // The path starts with the rule itself, so a rule that begins by calling itself fails
            // at that first call.
            var path = new HashSet<int> { i };
            walker.CheckLeft(grammar.Rules[i], path, safe);
            safe[i] = true;
        }

        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            if (walker.HasEmptyLoop(grammar.Rules[i]))
            {
                throw new LpegException($"empty loop in rule '{KeyText(grammar.Keys[i])}'");
            }
        }
    }

    public static string KeyText(object key) => key switch
    {
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };

    private sealed class Walker(PGrammar? grammar)
    {
        /// <summary>
        /// Keyed by grammar as well as index, since a nested grammar numbers its own rules from 0.
        /// </summary>
        private readonly Dictionary<(PGrammar, int), bool> nullableRules = [];
        /// <summary>
        /// Rules whose nullability is being worked out right now; meeting one again means the
        /// recursion has closed a circle.
        /// </summary>
        private readonly HashSet<(PGrammar, int)> inProgress = [];

        public bool Nullable(PNode node) => Nullable(node, grammar);

        public int FixedLength(PNode node) => Length(node, grammar, 0);

        public bool HasCaptures(PNode node) => Captures(node, grammar, []);

        /// <summary>
        /// A repetition counts as nullable whatever its body, and predicates do because they
        /// consume nothing. A sequence needs both halves nullable, a choice only one.
        /// </summary>
        private bool Nullable(PNode node, PGrammar? context)
        {
            Guard();
            switch (node)
            {
                case PTrue or PRep or PNot or PAnd or PConst or PBehind:
                    return true;
                case PFalse or PSet or PAny or PString:
                    return false;
                case PSeq seq:
                    return Nullable(seq.First, context) && Nullable(seq.Second, context);
                case PChoice choice:
                    return Nullable(choice.First, context) || Nullable(choice.Second, context);
                case PCapture capture:
                    return Nullable(capture.Body, context);
                case PGrammar inner:
                    return RuleNullable(inner, inner.Start);
                case PCall call:
                    if (context is null)
                    {
                        return false;
                    }

                    var index = context.IndexOf(call.Key);
                    return index >= 0 && RuleNullable(context, index);
                default:
                    return false;
            }
        }

        private bool RuleNullable(PGrammar context, int index)
        {
            if (nullableRules.TryGetValue((context, index), out var known))
            {
                return known;
            }

            // Assuming false on re-entry ends the recursion. For a rule A that is either A
            // followed by 'x', or PTrue, the inner A gives false, the second alternative gives
            // true, and A is nullable.
            if (!inProgress.Add((context, index)))
            {
                return false;
            }

            var result = Nullable(context.Rules[index], context);
            inProgress.Remove((context, index));
            nullableRules[(context, index)] = result;
            return result;
        }

        /// <summary>
        /// The depth counts rules entered, not tree levels. A recursive rule such as S = 'a' S
        /// would go on for ever; past 200 entries it gets -1, which passes up through the sequences
        /// as no fixed length.
        /// </summary>
        private int Length(PNode node, PGrammar? context, int depth)
        {
            Guard();
            if (depth > 200)
            {
                return -1;
            }

            switch (node)
            {
                case PTrue or PNot or PAnd or PConst or PBehind:
                    return 0;
                case PSet:
                    return 1;
                case PAny any:
                    return any.Count;
                case PString text:
                    return text.Bytes.Length;
                case PSeq seq:
                    var a = Length(seq.First, context, depth);
                    // The second half is measured only if the first has a length, so -1 never
                    // enters the sum: two bytes followed by a set give 2 + 1 = 3.
                    var b = a < 0 ? -1 : Length(seq.Second, context, depth);
                    return b < 0 ? -1 : a + b;
                case PChoice choice:
                    var first = Length(choice.First, context, depth);
                    // Alternatives must agree: 'ab' or 'cd' has length 2, 'ab' or 'c' has none.
                    return first >= 0 && first == Length(choice.Second, context, depth) ? first : -1;
                case PCapture capture:
                    return Length(capture.Body, context, depth);
                case PGrammar inner:
                    return Length(inner.Rules[inner.Start], inner, depth + 1);
                case PCall call when context is not null && context.IndexOf(call.Key) is var index and >= 0:
                    return Length(context.Rules[index], context, depth + 1);
                // Repetitions, PFalse and calls that cannot be resolved end here.
                default:
                    return -1;
            }
        }

        private bool Captures(PNode node, PGrammar? context, HashSet<(PGrammar, int)> seen)
        {
            Guard();
            switch (node)
            {
                case PCapture or PConst:
                    return true;
                case PSeq seq:
                    return Captures(seq.First, context, seen) || Captures(seq.Second, context, seen);
                case PChoice choice:
                    return Captures(choice.First, context, seen) || Captures(choice.Second, context, seen);
                case PRep rep:
                    return Captures(rep.Body, context, seen);
                case PNot not:
                    return Captures(not.Body, context, seen);
                case PAnd and:
                    return Captures(and.Body, context, seen);
                case PBehind behind:
                    return Captures(behind.Body, context, seen);
                case PGrammar inner:
                    // Looks at every rule of the nested grammar, including those its start rule
                    // never calls.
                    return inner.Rules.Any(rule => Captures(rule, inner, seen));
                case PCall call when context is not null && context.IndexOf(call.Key) is var index and >= 0:
                    // A rule met a second time adds nothing, because its first visit already feeds
                    // the same answer; this also ends recursion between rules.
                    return seen.Add((context, index)) && Captures(context.Rules[index], context, seen);
                default:
                    return false;
            }
        }

        /// <summary>
        /// A nested grammar is not entered: its calls refer to its own keys, not to those of this
        /// context.
        /// </summary>
        public void CheckCalls(PNode node, PGrammar context)
        {
            Guard();
            switch (node)
            {
                case PCall call:
                    if (context.IndexOf(call.Key) < 0)
                    {
                        throw new LpegException($"rule '{KeyText(call.Key)}' undefined in given grammar");
                    }

                    break;
                case PSeq seq:
                    CheckCalls(seq.First, context);
                    CheckCalls(seq.Second, context);
                    break;
                case PChoice choice:
                    CheckCalls(choice.First, context);
                    CheckCalls(choice.Second, context);
                    break;
                case PRep rep:
                    CheckCalls(rep.Body, context);
                    break;
                case PNot not:
                    CheckCalls(not.Body, context);
                    break;
                case PAnd and:
                    CheckCalls(and.Body, context);
                    break;
                case PBehind behind:
                    CheckCalls(behind.Body, context);
                    break;
                case PCapture capture:
                    CheckCalls(capture.Body, context);
                    break;
            }
        }

        /// <summary>Follows what a rule can reach before it consumes input; reaching a rule on the path is left recursion.</summary>
        public void CheckLeft(PNode node, HashSet<int> path, bool[] safe)
        {
            Guard();
            switch (node)
            {
                case PSeq seq:
                    CheckLeft(seq.First, path, safe);
                    // The second half can be reached without consuming input only if the first can
                    // match empty. So A = 'x' A passes, while A = 'x'^0 A reaches A again at the
                    // same position and is rejected.
                    if (Nullable(seq.First, grammar))
                    {
                        CheckLeft(seq.Second, path, safe);
                    }

                    break;
                case PChoice choice:
                    CheckLeft(choice.First, path, safe);
                    CheckLeft(choice.Second, path, safe);
                    break;
                case PRep rep:
                    CheckLeft(rep.Body, path, safe);
                    break;
                case PNot not:
                    CheckLeft(not.Body, path, safe);
                    break;
                case PAnd and:
                    CheckLeft(and.Body, path, safe);
                    break;
                case PCapture capture:
                    CheckLeft(capture.Body, path, safe);
                    break;
                case PCall call:
                    // The index cannot be negative here, since CheckCalls has already passed over
                    // the rules.
                    var index = grammar!.IndexOf(call.Key);
                    if (safe[index])
                    {
                        break;
                    }

                    if (!path.Add(index))
                    {
                        throw new LpegException($"rule '{KeyText(call.Key)}' may be left recursive");
                    }

                    CheckLeft(grammar.Rules[index], path, safe);
                    // Taken off again so that the path holds only the rules now being entered.
                    // Otherwise a rule with the alternatives B 'x' and B 'y' would be reported at
                    // its second, harmless call of B.
                    path.Remove(index);
                    break;
            }
        }

        /// <summary>
        /// A loop whose body can match empty could repeat without advancing, as in ('x'^0)^0. Calls
        /// are not followed, because CheckGrammar runs this on each rule in turn; a call inside a
        /// loop body is still resolved through Nullable.
        /// </summary>
        public bool HasEmptyLoop(PNode node)
        {
            Guard();
            return node switch
            {
                PRep rep => Nullable(rep.Body, grammar) || HasEmptyLoop(rep.Body),
                PSeq seq => HasEmptyLoop(seq.First) || HasEmptyLoop(seq.Second),
                PChoice choice => HasEmptyLoop(choice.First) || HasEmptyLoop(choice.Second),
                PNot not => HasEmptyLoop(not.Body),
                PAnd and => HasEmptyLoop(and.Body),
                PBehind behind => HasEmptyLoop(behind.Body),
                PCapture capture => HasEmptyLoop(capture.Body),
                _ => false,
            };
        }

        /// <summary>
        /// A stack overflow cannot be caught in .NET and ends the process, so the walks test for
        /// room at each level and throw while some is left. A new recursive walk needs the same
        /// call at its start.
        /// </summary>
        private static void Guard()
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            {
                throw new LpegException("pattern too complex");
            }
        }
    }
}
