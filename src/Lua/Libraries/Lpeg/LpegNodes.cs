using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>What a capture makes of its match; the names follow the constructors that make them.</summary>
internal enum CaptureKind : byte
{
    Close,
    Position,
    Const,
    Backref,
    Arg,
    Simple,
    Table,
    Function,
    Accumulator,
    Query,
    String,
    Number,
    Subst,
    Fold,
    RunTime,
    Group,
}

/// <summary>
/// A pattern as a tree. Trees are immutable and share sub-trees; a grammar gets its own copies of its rules,
/// in which every reference to a rule has become a call of that rule.
/// </summary>
internal abstract class PNode
{
    public static readonly PNode True = new PTrue();

    public static readonly PNode False = new PFalse();

    /// <summary>A literal: a sequence of single bytes, nested to the right.</summary>
    public static PNode Literal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return True;
        }

        PNode tree = new PChar(bytes[^1]);
        for (var i = bytes.Length - 2; i >= 0; i--)
        {
            tree = new PSeq(new PChar(bytes[i]), tree);
        }

        return tree;
    }

    /// <summary>Exactly n bytes, whatever they are.</summary>
    public static PNode AnyBytes(int count)
    {
        PNode tree = PAny.One;
        for (var i = 1; i < count; i++)
        {
            tree = new PSeq(PAny.One, tree);
        }

        return tree;
    }
}

internal sealed class PTrue : PNode;

internal sealed class PFalse : PNode;

internal sealed class PAny : PNode
{
    public static readonly PAny One = new();
}

internal sealed class PChar(byte value) : PNode
{
    public byte Value { get; } = value;
}

internal sealed class PSet(ByteSet set) : PNode
{
    public ByteSet Set { get; } = set;

    /// <summary>The pattern of a set of bytes; an empty set is the pattern that never matches, as in the original.</summary>
    public static PNode Of(ByteSet set) => set.Count == 0 ? False : new PSet(set);
}

/// <summary>One UTF-8 encoded code point in [From, To]; the lead bytes of both ends bound the first byte.</summary>
internal sealed class PUtfRange(uint from, uint to) : PNode
{
    public uint From { get; } = from;

    public uint To { get; } = to;

    public int FromLength => Utf8Length(From);

    public int ToLength => Utf8Length(To);

    public byte FirstLead => LeadByte(From);

    public byte LastLead => LeadByte(To);

    private static int Utf8Length(uint code) => code switch
    {
        <= 0x7f => 1,
        <= 0x7ff => 2,
        <= 0xffff => 3,
        <= 0x1fffff => 4,
        <= 0x3ffffff => 5,
        _ => 6,
    };

    private static byte LeadByte(uint code)
    {
        var length = Utf8Length(code);
        if (length == 1)
        {
            return (byte)code;
        }

        var marker = (0xff00u >> length) & 0xff;
        return (byte)(marker | (code >> (6 * (length - 1))));
    }
}

internal sealed class PSeq(PNode first, PNode second) : PNode
{
    public PNode First { get; } = first;

    public PNode Second { get; } = second;
}

internal sealed class PChoice(PNode first, PNode second) : PNode
{
    public PNode First { get; } = first;

    public PNode Second { get; } = second;
}

/// <summary>Zero or more repetitions.</summary>
internal sealed class PRep(PNode body) : PNode
{
    public PNode Body { get; } = body;
}

internal sealed class PNot(PNode body) : PNode
{
    public PNode Body { get; } = body;
}

internal sealed class PAnd(PNode body) : PNode
{
    public PNode Body { get; } = body;
}

internal sealed class PBehind(PNode body, int length) : PNode
{
    public PNode Body { get; } = body;

    public int Length { get; } = length;
}

/// <summary>A reference to a rule by its key (any Lua value), before a grammar resolves it.</summary>
internal sealed class POpenCall(LuaValueHandle key) : PNode
{
    public LuaValueHandle Key { get; } = key;
}

/// <summary>A call of a rule of an enclosing grammar.</summary>
internal sealed class PCall(PGrammar grammar, int rule) : PNode
{
    public PGrammar Grammar { get; } = grammar;

    public int Rule { get; } = rule;

    public PNode Body => Grammar.Rules[Rule];
}

/// <summary>The rules of a grammar, the initial one first, each with the key it was given.</summary>
internal sealed class PGrammar : PNode
{
    public PNode[] Rules { get; set; } = [];

    public LuaValueHandle?[] Keys { get; set; } = [];
}

/// <summary>A capture of the body's match; Value is the capture's Lua value (function, table, string, name; null for nil).</summary>
internal sealed class PCapture(CaptureKind kind, PNode body, LuaValueHandle? value = null, int number = 0) : PNode
{
    public CaptureKind Kind { get; } = kind;

    public PNode Body { get; } = body;

    public LuaValueHandle? Value { get; } = value;

    /// <summary>The argument index of Carg, the value index of p / n.</summary>
    public int Number { get; } = number;
}

/// <summary>A match-time capture: its function decides, at match time, whether and where the match goes on.</summary>
internal sealed class PRunTime(PNode body, LuaValueHandle function) : PNode
{
    public PNode Body { get; } = body;

    public LuaValueHandle Function { get; } = function;
}

/// <summary>A pattern error, raised with the library's message.</summary>
internal sealed class LpegException(string message) : Exception(message);
