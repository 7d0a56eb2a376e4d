/*
 * Holds a set of byte values as an immutable 256-bit map, one bit for each value. Byte v sits in
 * word v >> 6 at bit v & 63, and With, First and Word all depend on that layout. Operations return
 * a new set, so a result must be assigned to have an effect.
 */
using System.Numerics;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>A set of bytes, as four 64-bit words.</summary>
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

    public static ByteSet Empty => default;

    public static ByteSet Full => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public static ByteSet Of(byte value) => Empty.With(value);

    public int Count => BitOperations.PopCount(a) + BitOperations.PopCount(b) + BitOperations.PopCount(c) + BitOperations.PopCount(d);

    /// <summary>
    /// Byte 65 goes to word 1, bit 1; adding a value already present gives an equal set.
    /// </summary>
    public ByteSet With(byte value) => (value >> 6) switch
    {
        0 => new(a | (1UL << (value & 63)), b, c, d),
        1 => new(a, b | (1UL << (value & 63)), c, d),
        2 => new(a, b, c | (1UL << (value & 63)), d),
        _ => new(a, b, c, d | (1UL << (value & 63))),
    };

    public ByteSet Union(ByteSet other) => new(a | other.a, b | other.b, c | other.c, d | other.d);

    public ByteSet Intersect(ByteSet other) => new(a & other.a, b & other.b, c & other.c, d & other.d);

    public ByteSet Minus(ByteSet other) => new(a & ~other.a, b & ~other.b, c & ~other.c, d & ~other.d);

    /// <summary>
    /// All 256 bits stand for real byte values, so no unused bits need masking off.
    /// </summary>
    public ByteSet Complement() => new(~a, ~b, ~c, ~d);

    public bool IsDisjoint(ByteSet other) => Intersect(other).Count == 0;

    /// <summary>The smallest byte of the set (meaningful for a non-empty set).</summary>
    public int First()
    {
        // Words are scanned from the lowest values up: a set of only 65 has word 1 equal to 2,
        // giving 64 + 1. An empty set gives -1.
        for (var i = 0; i < 4; i++)
        {
            if (Word(i) != 0)
            {
                return i * 64 + BitOperations.TrailingZeroCount(Word(i));
            }
        }

        return -1;
    }

    public ulong Word(int index) => index switch
    {
        0 => a,
        1 => b,
        2 => c,
        _ => d,
    };

    public bool Equals(ByteSet other) => a == other.a && b == other.b && c == other.c && d == other.d;

    public override bool Equals(object? obj) => obj is ByteSet other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(a, b, c, d);
}
