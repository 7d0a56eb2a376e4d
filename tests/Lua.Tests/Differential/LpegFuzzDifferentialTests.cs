/*
 * Generates Lua source text for random LPeg patterns and re texts, gives each a random subject and
 * hands the batch to DifferentialRun.AssertSame. One seeded Random is passed down through the
 * generators, so the order of draws decides the cases: an added or moved Next call changes the
 * text that follows it. Pattern and ReText recurse with a falling depth until they reach a leaf,
 * and Context carries down what the surrounding tree forbids. A generated pattern may raise an
 * error in Lua, and then the errors are what is compared.
 */
using System.Globalization;
using System.Text;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// Random patterns, built from random trees of constructors, operators, captures and small grammars, matched
/// against random subjects by the original LPeg and by ours. The seed is fixed, so a failure repeats. The trees
/// keep out of the original's own faults, which crash it: a rule reference outside a grammar or under a
/// look-behind, a grammar nested in a grammar, an accumulator without a value of its own group before it or
/// inside a match-time capture (where the original reads a field it never sets).
/// </summary>
public sealed class LpegFuzzDifferentialTests
{
    /// <summary>
    /// The functions here serve the constructors in Pattern that take one. keep returns what it
    /// gets, so that the match is an argument and not itself the tail call. Of the match-time
    /// functions, here succeeds without moving, never fails, values succeeds and yields the capture
    /// count before the captures, and ahead consumes one byte: in a two-byte subject it goes from
    /// position 2 to 3, and at 3 it returns nothing and fails.
    /// </summary>
    private const string Setup = """
        lpeg = require "lpeg"
        P, R, S, V, B = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B
        C, Carg, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Cmt
        function keep(...) return ... end
        function count(...) return select("#", ...) end
        function text(v) return type(v) == "table" and "{}" or tostring(v) end
        function join(a, b) return text(a) .. "|" .. text(b) end
        function here(s, i) return i end
        function never() return false end
        function ahead(s, i) if i <= #s then return i + 1 end end
        function values(s, i, ...) return true, count(...), ... end
        """;

    /// <summary>
    /// Lua literals, quotes included, because they are pasted into source as they stand. Two bare
    /// strings joined by an operator such as * raise an arithmetic error instead of making a
    /// pattern.
    /// </summary>
    private static readonly string[] Texts = ["'a'", "'b'", "'ab'", "'ba'", "'abc'", "''"];

    [Theory]
    [InlineData(20270105, 1000, 4)]
    [InlineData(42, 1000, 4)]
    [InlineData(7, 1000, 5)]
    public void Random_patterns_match_as_the_original(int seed, int count, int depth)
    {
        var random = new Random(seed);
        var cases = new List<LuaCase>();
        for (var i = 0; i < count; i++)
        {
            var pattern = Pattern(random, depth, new Context(InGrammar: false, InMatchTime: false));
            var subject = Subject(random);
            cases.Add(new LuaCase(
                $"{i}: ({pattern}):match({subject})",
                $"local p = {pattern} return keep(p:match({subject}))"));
        }

        DifferentialRun.AssertSame(new LuaSuite($"lpeg fuzz {seed}", cases, Setup));
    }

    [Theory]
    [InlineData(5150, 1000)]
    [InlineData(8088, 1000)]
    public void Random_re_patterns_compile_and_match_as_the_original(int seed, int count)
    {
        var random = new Random(seed);
        var cases = new List<LuaCase>();
        for (var i = 0; i < count; i++)
        {
            var text = Mangled(random, ReText(random, 4));
            var literal = LuaString(text);
            var subject = Subject(random);
            cases.Add(new LuaCase(
                $"{i}: re {text} on {subject}",
                $"local p = re.compile({literal}, defs) return keep(p:match({subject}))"));
        }

        DifferentialRun.AssertSame(new LuaSuite($"re fuzz {seed}", cases,
            Setup + "re = require 're' defs = { f = count, g = here, x = P'x' }"));
    }

    /// <summary>A random text in re's syntax, from its primaries, prefixes, suffixes, sequences and choices.</summary>
    private static string ReText(Random random, int depth)
    {
        if (depth == 0 || random.Next(4) == 0)
        {
            string[] primaries = ["'a'", "\"b\"", "[abc]", "[^a]", "[a-b]", ".", "%a", "%s", "%x", "{}", "''", "[]a]"];
            return primaries[random.Next(primaries.Length)];
        }

        // Some arms below put this in without parentheses, so precedence can regroup it: & in
        // front of a / b applies to a alone.
        var e = ReText(random, depth - 1);
        return random.Next(22) switch
        {
            0 => $"{e} {ReText(random, depth - 1)}",
            1 => $"{e} / {ReText(random, depth - 1)}",
            2 => $"({e})",
            3 => $"{{{e}}}",
            4 => $"{{:{e}:}}",
            5 => $"{{:k: {e} :}} =k",
            6 => $"{{| {e} |}}",
            7 => $"{{~ {e} ~}}",
            8 => $"&{e}",
            9 => $"!{e}",
            10 => $"({e})*",
            11 => $"({e})+",
            12 => $"({e})?",
            13 => $"({e})^{random.Next(0, 3)}",
            14 => $"({e})^-{random.Next(1, 3)}",
            15 => $"({e}) -> 'r'",
            16 => $"({e}) -> {{}}",
            17 => $"({e}) -> f",
            18 => $"({e}) => g",
            19 => $"A <- {e} B  B <- {ReText(random, depth - 1)} / ''",
            20 => $"({e}) %x",
            _ => $"{e} -- note\n",
        };
    }

    /// <summary>Now and then a character dropped or a stray one put in, for the syntax errors.</summary>
    private static string Mangled(Random random, string text)
    {
        if (text.Length == 0 || random.Next(4) != 0)
        {
            return text;
        }

        const string Strays = "()[]{}'\"<-/%=~|:";
        // Below text.Length, as Remove needs; a stray character therefore lands before an existing
        // one, never after the last.
        var at = random.Next(text.Length);
        return random.Next(2) == 0 ? text.Remove(at, 1) : text.Insert(at, Strays[random.Next(Strays.Length)].ToString());
    }

    /// <summary>
    /// Backslashes are doubled first, since the later replacements add backslashes that must stay
    /// single. A line break, which ReText's comment arm produces, is escaped because a quoted Lua
    /// string cannot run over a line end.
    /// </summary>
    private static string LuaString(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "'";

    private static string Subject(Random random)
    {
        var text = new StringBuilder("'");
        var length = random.Next(0, 9);
        for (var i = 0; i < length; i++)
        {
            text.Append("abc"[random.Next(3)]);
        }

        return text.Append('\'').ToString();
    }

    private static string Pattern(Random random, int depth, Context context)
    {
        var inGrammar = context.InGrammar;
        if (depth == 0 || random.Next(5) == 0)
        {
            return Leaf(random, inGrammar);
        }

        var kind = random.Next(26);
        // kind is drawn before this because the sub-pattern depends on it: under Cmt it must know
        // that it is in a match-time capture, and the levels below inherit the flag through
        // context.
        var p = Pattern(random, depth - 1, kind == 18 ? context with { InMatchTime = true } : context);
        switch (kind)
        {
            case 0: return $"({p} * {Pattern(random, depth - 1, context)})";
            case 1: return $"({p} + {Pattern(random, depth - 1, context)})";
            case 2: return $"({p} - {Pattern(random, depth - 1, context)})";
            case 3: return $"({p})^{random.Next(-2, 3)}";
            case 4: return $"-({p})";
            case 5: return $"#({p})";
            case 6: return $"C({p})";
            case 7: return $"Ct({p})";
            case 8: return $"Cs({p})";
            case 9: return $"Cg({p})";
            case 10: return $"Cg({p}, 'k')";
            case 11: return $"(Cg({p}, 'k') * Cb('k'))";
            case 12: return $"({p} / '%0[%1]')";
            case 13: return $"({p} / {random.Next(0, 3)})";
            case 14: return $"({p} / {{ a = 'A', ab = 'AB' }})";
            case 15: return $"({p} / count)";
            case 16: return $"Cf(C({p}), join)";
            case 17 when !context.InMatchTime: return $"Cg(Cc('q') * ({p} % join))";
            case 18: return $"Cmt({p}, {(random.Next(3) switch { 0 => "here", 1 => "never", _ => "values" })})";
            // An open V(1) can be in p only inside a grammar, so B, a new grammar and the
            // immediate match of case 24 are kept to patterns outside one. Cases 20 and 21
            // generate their rule bodies with InGrammar set, because p was built without it and
            // cannot refer to the new rules.
            case 19 when !inGrammar: return $"B({p})";
            case 20 when !inGrammar:
                return $"P{{ {Pattern(random, depth - 1, context with { InGrammar = true })} * V(1) + {Pattern(random, depth - 1, context with { InGrammar = true })} }}";
            case 21 when !inGrammar:
                return $"P{{ 'x', x = {Pattern(random, depth - 1, context with { InGrammar = true })} * V'y' + 'a', y = {Pattern(random, depth - 1, context with { InGrammar = true })} * V'x' + '' }}";
            case 22: return $"({p} * Cp())";
            case 23: return $"({p} * Cc(1, nil))";
            case 24 when !inGrammar: return $"(lpeg.match({p}, 'ab') and P(true) or P(false))";
            // Takes kind 25 and each kind whose guard failed: 19, 20, 21 and 24 inside a grammar,
            // 17 inside a match-time capture.
            default: return $"({p} * P(ahead))";
        }
    }

    /// <summary>Where a sub-tree goes: inside a grammar's rule, inside a match-time capture's pattern.</summary>
    private sealed record Context(bool InGrammar, bool InMatchTime);

    /// <summary>
    /// Next excludes its upper bound, so 9 keeps the draw at 0 to 8 and V(1) comes up only inside a
    /// grammar. The utfR range starts at 0x61, the code of a, and so accepts each letter a subject
    /// can hold.
    /// </summary>
    private static string Leaf(Random random, bool inGrammar) => random.Next(inGrammar ? 10 : 9) switch
    {
        0 => Texts[random.Next(Texts.Length)],
        1 => $"P({Texts[random.Next(Texts.Length)]})",
        2 => $"P({random.Next(-2, 4).ToString(CultureInfo.InvariantCulture)})",
        3 => "S'ab'",
        4 => "R'bc'",
        5 => random.Next(2) == 0 ? "P(true)" : "P(false)",
        6 => "Cp()",
        7 => "Cc('c')",
        8 => "lpeg.utfR(0x61, 0x3b1)",
        _ => "V(1)",
    };
}
