/*
 * Checks the lpeg and re modules by running short Lua chunks and comparing the result with an
 * expected .NET value. The constructor builds a machine, opens the libraries and publishes lpeg's
 * functions as Lua globals; the tests then pass their chunk through Run and assert on what it
 * returns. xUnit creates a new instance of the class for each data row, so a setting changed by
 * one row, such as the backtrack limit, does not reach another. Failures inside a chunk come back
 * as message text, which is how the error tests see them.
 */
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests.Libraries;

public sealed class LpegLibraryTests : IDisposable
{
    private readonly LuaMachine machine;

    public LpegLibraryTests()
    {
        machine = new LuaMachine(new ScriptFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        // These are globals on purpose: Run compiles its text as a separate chunk, which could not
        // see locals declared here.
        machine.DoString("""
            lpeg = require 'lpeg' re = require 're'
            P, R, S, V, B = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B
            C, Carg, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Cmt
            """);
    }

    public void Dispose() => machine.Dispose();

    /// <summary>
    /// Wraps the chunk in a protected call and returns v, which is the first result on success or
    /// the error on failure. The ok flag is dropped, so a test tells the two apart only by the
    /// value. The chunk is pasted in front of "end", so its return must be its last statement, and
    /// a syntax error escapes the pcall because DoString itself fails.
    /// </summary>
    private object? Run(string chunk)
    {
        machine.DoString($"function evaluate() local ok, v = pcall(function() {chunk} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// A match without captures gives the position after the last consumed character, counted from
    /// 1: 'hello' takes five characters, so 6. Predicates consume nothing, so #P'a' gives 1.
    /// Matching is anchored at the start position: P'a'^-2 takes at most two of the three letters
    /// in 'aaab' and then finds no 'b', hence nil. A start of -1 means the last character, and 10
    /// is cut back to just past the end of 'abc', giving 4.
    /// </summary>
    [Theory]
    [InlineData("return P'hello':match('hello world')", 6L)]
    [InlineData("return P(3):match('ab')", null)]
    [InlineData("return P(-1):match('')", 1L)]
    [InlineData("return ((P'a' + 'b')^1):match('abba!')", 5L)]
    [InlineData("return (R('az', 'AZ')^1):match('heLLo1')", 6L)]
    [InlineData("return (S'+-' * R'09'):match('-5')", 3L)]
    [InlineData("return (P'a' * -P'b'):match('ab')", null)]
    [InlineData("return (P'a' * -P'b'):match('ac')", 2L)]
    [InlineData("return (#P'a'):match('a')", 1L)]
    [InlineData("return (P(1) - 'x'):match('x')", null)]
    [InlineData("return (P'a'^-2 * 'b'):match('aab')", 4L)]
    [InlineData("return (P'a'^-2 * 'b'):match('aaab')", null)]
    [InlineData("return (P'a'^2):match('a')", null)]
    [InlineData("return P'c':match('abc', -1)", 4L)]
    [InlineData("return P(true):match('abc', 10)", 4L)]
    [InlineData("return (P'a' * B'a'):match('a')", 2L)]
    [InlineData("return B'b':match('b')", null)]
    [InlineData("return lpeg.locale().digit:match('5')", 2L)]
    [InlineData("return lpeg.match('ab', 'abc')", 3L)]
    [InlineData("return lpeg.match({ 'x', x = P'x' }, 'x')", 2L)]
    [InlineData("return lpeg.type(P'a') .. tostring(lpeg.type('a'))", "patternnil")]
    [InlineData("return lpeg.version", "LPeg 1.1.0")]
    public void Patterns_match(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// Captures replace the end position as the result. In the fold, '1' + '2' gives 3 and adding
    /// '3' gives 6, with Lua turning the digit strings into numbers. The accumulator row computes 1
    /// * 10 + 2 = 12. '%2%1%0' joins the second capture, the first and the whole match: b, a, ab.
    /// Dividing by 0 discards captures, so the position 2 returns.
    /// </summary>
    [Theory]
    [InlineData("return C(R'az'^1):match('abc1')", "abc")]
    [InlineData("return table.concat(Ct(C(1)^0):match('abc'), ',')", "a,b,c")]
    [InlineData("local a, b = Cc(1, 2):match('') return a + b", 3L)]
    [InlineData("return (P'ab' * Cp()):match('abc')", 3L)]
    [InlineData("return lpeg.match(Carg(2), 'x', 1, 'one', 'two')", "two")]
    [InlineData("return (Cg(C'a', 'x') * 'b' * Cb'x'):match('ab')", "a")]
    [InlineData("return Cf(C(R'09'^1) * (',' * C(R'09'^1))^0, function(a, b) return a + b end):match('1,2,3')", 6L)]
    [InlineData("return Cs((P'a' / 'o' + 1)^0):match('banana')", "bonono")]
    [InlineData("return ((C'a' * C'b') / '%2%1%0'):match('ab')", "baab")]
    [InlineData("return (C(1) / { a = 'A' }):match('a')", "A")]
    [InlineData("return ((C'a' * C'b') / 2):match('ab')", "b")]
    [InlineData("return (C(R'09'^1) / tonumber / function(n) return n * 2 end):match('21')", 42L)]
    [InlineData("return Cmt(C(P'x'^0), function(s, i, c) return i, #c end):match('xxx')", 3L)]
    [InlineData("return Cmt(P'x', function() return false end):match('x')", null)]
    [InlineData("return Ct(Cg(C'a', 'k') * C'b'):match('ab').k .. Ct(Cg(C'a', 'k') * C'b'):match('ab')[1]", "ab")]
    [InlineData("return (C'1' / tonumber * (C'2' / tonumber % function(acc, v) return acc * 10 + v end)):match('12')", 12L)]
    [InlineData("return select('#', (C'a' * C'b' * C'c'):match('abc'))", 3L)]
    [InlineData("return (P'x' / 0):match('x')", 2L)]
    [InlineData("return (P'ab' / '%0%0'):match('ab')", "abab")]
    [InlineData("return (P'ab' / function(m) return m .. '!' end):match('ab')", "ab!")]
    [InlineData("return Cg(P'ab'):match('ab')", "ab")]
    public void Captures(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// A string in the first slot names the starting rule; a pattern there is itself the starting
    /// rule, reachable as V(1). In the first row the balanced group '(a(b)c)' is seven characters
    /// long, so the match ends at 8 and leaves the 'd' alone.
    /// </summary>
    [Theory]
    [InlineData("return P{ '(' * ((1 - S'()') + V(1))^0 * ')' }:match('(a(b)c)d')", 8L)]
    [InlineData("return P{ P'x' }:match('x')", 2L)]
    [InlineData("return P{ 'S', S = 'a' * V'S' + 'b' }:match('aaab')", 5L)]
    [InlineData("return P{ 'A', A = 'a' * V'B' + -1, B = 'b' * V'A' }:match('abab')", 5L)]
    public void Grammars(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// The joined numbers alone hold 1088895 digits and 199999 commas. The list grammar loops over
    /// them, while tail calls its own rule again for each character, so it succeeds only if a call
    /// in last position leaves nothing on the stack. A full match ends at #subject + 1.
    /// </summary>
    [Fact]
    public void A_grammar_matches_a_megabyte_without_deepening_the_stack()
    {
        Assert.Equal(true, Run("""
            local items = {}
            for i = 1, 200000 do items[i] = tostring(i) end
            local subject = '[' .. table.concat(items, ',') .. ',[1,[2]]]'
            assert(#subject > 1000000)
            local list = P{ 'list', list = '[' * V'item' * (',' * V'item')^0 * ']', item = R'09'^1 + V'list' }
            local tail = P{ 'S', S = -1 + S'0123456789,[]' * V'S' }
            return list:match(subject) == #subject + 1 and tail:match(subject) == #subject + 1
            """));
    }

    /// <summary>
    /// Rows that never call match show errors raised while the pattern is being built. In the
    /// overflow row a 'b' must follow V'S', so the call is not in last position and its return
    /// entry stays on the stack; 300 letters exceed the limit of 10.
    /// </summary>
    [Theory]
    [InlineData("return P{ 'S', S = V'S' * 'a' }", "rule 'S' may be left recursive")]
    [InlineData("return P{ 'S', S = 'a' * V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("return P{ 'S', S = V'E'^0, E = P'' }", "empty loop in rule 'S'")]
    [InlineData("return P''^0", "loop body may accept empty string")]
    [InlineData("return B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("return Cb'nope':match('')", "back reference 'nope' not found")]
    [InlineData("lpeg.setmaxstack(10) return P{ 'S', S = 'a' * V'S' * 'b' + '' }:match(string.rep('a', 300))", "backtrack stack overflow (current limit is 10)")]
    [InlineData("return lpeg.match(Carg(3), 'x', 1, 'one')", "reference to absent extra argument #3")]
    [InlineData("return P(nil)", "pattern expected, got nil")]
    [InlineData("return lpeg.match(V'x', 'x')", "rule 'x' used outside a grammar")]
    [InlineData("return Cf(P'', print):match('')", "no initial value")]
    public void Pattern_errors(string chunk, string message)
    {
        Assert.Contains(message, Assert.IsType<string>(Run(chunk)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first result reaches the test, so '{.} {.}' on 'xy' gives just x. A named group
    /// yields no value of its own: after {:x: 'ab' :} =x has matched 'ab' twice, the result is the
    /// position 5.
    /// </summary>
    [Theory]
    [InlineData("return re.match('hello', '{[a-z]+}')", "hello")]
    [InlineData("local s, e = re.find('abc123', '[0-9]+') return s .. ',' .. e", "4,6")]
    [InlineData("return re.gsub('hello world', \"'o'\", '0')", "hell0 w0rld")]
    [InlineData("return re.compile(\"S <- 'a' S / 'b'\"):match('aab')", 4L)]
    [InlineData("return table.concat(re.match('a,b,c', \"{| {[^,]+} (',' {[^,]+})* |}\"), ' ')", "a b c")]
    [InlineData("return re.compile(\"'x' -> 'y'\"):match('x')", "y")]
    [InlineData("return re.compile('{%d+} -> n', { n = tonumber }):match('42')", 42L)]
    [InlineData("return re.match('abab', \"{:x: 'ab' :} =x\")", 5L)]
    [InlineData("return re.match('xy', '{.} {.}')", "x")]
    [InlineData("return re.match('  a', '%s* {%a}')", "a")]
    [InlineData("return re.match('A', '[^%l]')", 2L)]
    [InlineData("return re.compile(\"'unterminated\")", "pattern error near")]
    [InlineData("return re.compile('undefinedrule')", "used outside a grammar")]
    public void The_re_module(string chunk, object? expected)
    {
        var actual = Run(chunk);
        // These two expected values are fragments to look for in an error message, not whole
        // results. A new error row must be added to this condition, or its text is compared for
        // full equality below.
        if (expected is "pattern error near" or "used outside a grammar")
        {
            Assert.Contains((string)expected, Assert.IsType<string>(actual), StringComparison.Ordinal);
            return;
        }

        Assert.Equal(expected, actual);
    }
}

