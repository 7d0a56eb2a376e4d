using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Bench.Net;

/// <summary>
/// Writes then reads a typical message (two ints, a short, a float, a double, a 16-character string)
/// with <see cref="ByteBuffer"/> against a plain span encoder. Both produce the message as its own
/// byte array, as a send needs, and decode the string.
/// </summary>
[MemoryDiagnoser]
public class ByteBufferBenchmarks
{
    private const string Name = "player-name-0016";
    private readonly byte[] scratch = new byte[128];

    [Benchmark(Baseline = true)]
    public double SpanEncoder()
    {
        Span<byte> w = scratch;
        BinaryPrimitives.WriteInt32LittleEndian(w, 7);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 123456);
        BinaryPrimitives.WriteUInt16LittleEndian(w[8..], 42);
        BinaryPrimitives.WriteSingleBigEndian(w[10..], 1.5f);
        BinaryPrimitives.WriteDoubleBigEndian(w[14..], 2.25);
        var count = Encoding.UTF8.GetBytes(Name, w[24..]);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)count);
        var message = w[..(24 + count)].ToArray();

        ReadOnlySpan<byte> r = message;
        var sum = BinaryPrimitives.ReadInt32LittleEndian(r) + BinaryPrimitives.ReadInt32LittleEndian(r[4..])
            + BinaryPrimitives.ReadUInt16LittleEndian(r[8..]) + BinaryPrimitives.ReadSingleBigEndian(r[10..])
            + BinaryPrimitives.ReadDoubleBigEndian(r[14..]);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(r[22..]);
        return sum + Encoding.UTF8.GetString(r.Slice(24, length)).Length;
    }

    [Benchmark]
    public double ByteBufferRoundTrip()
    {
        var writer = new ByteBuffer();
        writer.WriteInt(7);
        writer.WriteInt(123456);
        writer.WriteShort(42);
        writer.WriteFloat(1.5f);
        writer.WriteDouble(2.25);
        writer.WriteString(Name);
        var message = writer.ToBytes();
        writer.Close();

        var reader = new ByteBuffer(message);
        var sum = reader.ReadInt() + reader.ReadInt() + reader.ReadShort() + reader.ReadFloat() + reader.ReadDouble();
        return sum + reader.ReadString().Length;
    }
}
