using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>A set of bytes.</summary>
internal readonly struct ByteSet : IEquatable<ByteSet>
{
    private readonly ulong a;
    private readonly ulong b;
    private readonly ulong c;
    private readonly ulong d;

    private ByteSet(ulong a, ulong b, ulong c, ulong d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    public static ByteSet Of(byte value) => Empty.With(value);

    public static ByteSet Empty => default;

    public static ByteSet Full => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public ByteSet With(byte value) => (value >> 6) switch
    {
        0 => new(a | (1UL << (value & 63)), b, c, d),
        1 => new(a, b | (1UL << (value & 63)), c, d),
        2 => new(a, b, c | (1UL << (value & 63)), d),
        _ => new(a, b, c, d | (1UL << (value & 63))),
    };

    public bool Contains(byte value) => (value >> 6) switch
    {
        0 => (a >> (value & 63) & 1) != 0,
        1 => (b >> (value & 63) & 1) != 0,
        2 => (c >> (value & 63) & 1) != 0,
        _ => (d >> (value & 63) & 1) != 0,
    };

    public ByteSet Union(ByteSet other) => new(a | other.a, b | other.b, c | other.c, d | other.d);

    public ByteSet Minus(ByteSet other) => new(a & ~other.a, b & ~other.b, c & ~other.c, d & ~other.d);

    public ByteSet Complement() => new(~a, ~b, ~c, ~d);

    /// <summary>The single byte of a one-element set, or -1.</summary>
    public int Single()
    {
        var count = System.Numerics.BitOperations.PopCount(a) + System.Numerics.BitOperations.PopCount(b)
            + System.Numerics.BitOperations.PopCount(c) + System.Numerics.BitOperations.PopCount(d);
        if (count != 1)
        {
            return -1;
        }

        for (var i = 0; i < 256; i++)
        {
            if (Contains((byte)i))
            {
                return i;
            }
        }

        return -1;
    }

    public bool Equals(ByteSet other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override bool Equals(object? obj) => obj is ByteSet other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(a, b, c, d);
}

internal enum CaptureKind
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

/// <summary>A pattern as a tree; patterns are immutable and share their sub-trees.</summary>
internal abstract class PNode
{
    public static readonly PNode True = new PTrue();

    public static readonly PNode False = new PFalse();
}

internal sealed class PTrue : PNode;

internal sealed class PFalse : PNode;

internal sealed class PSet(ByteSet set) : PNode
{
    public ByteSet Set { get; } = set;
}

/// <summary>A literal byte string (at least one byte).</summary>
internal sealed class PString(byte[] bytes) : PNode
{
    public byte[] Bytes { get; } = bytes;
}

/// <summary>Any n bytes (n at least 1).</summary>
internal sealed class PAny(int count) : PNode
{
    public int Count { get; } = count;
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

/// <summary>A reference to a rule by its key; closed when a grammar is made.</summary>
internal sealed class PCall(object key) : PNode
{
    public object Key { get; } = key;
}

internal sealed class PGrammar(object[] keys, PNode[] rules, int start) : PNode
{
    public object[] Keys { get; } = keys;

    public PNode[] Rules { get; } = rules;

    public int Start { get; } = start;

    public int IndexOf(object key) => Array.FindIndex(Keys, k => Equals(k, key));
}

/// <summary>A capture of the body's match; Value holds the capture's Lua value (function, table, string, name).</summary>
internal sealed class PCapture(CaptureKind kind, PNode body, LuaValueHandle? value = null, int number = 0) : PNode
{
    public CaptureKind Kind { get; } = kind;

    public PNode Body { get; } = body;

    public LuaValueHandle? Value { get; } = value;

    /// <summary>The argument index of Carg, the value index of p / n.</summary>
    public int Number { get; } = number;
}

/// <summary>Constant values of lpeg.Cc (none, one or several).</summary>
internal sealed class PConst(LuaValueHandle[] values) : PNode
{
    public LuaValueHandle[] Values { get; } = values;
}

/// <summary>A pattern error with the library's message.</summary>
internal sealed class LpegException(string message) : Exception(message);
