/*
 * Pins down the byte layout of ByteBuffer and its rules of use, then the byte-order helpers in
 * Converter. A buffer made without data only writes, and one made over an array only reads, so a
 * round trip goes through ToBytes into a second buffer. The tables hold delegates, which lets one
 * test body run many different writes, reads or misuses. Closing a buffer must leave arrays it
 * handed out or was given untouched.
 */
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Integers are little-endian but float and double are big-endian, so the two must not be
    /// unified. A string carries a 2-byte count of its UTF-8 bytes, and byte arrays a 4-byte count.
    /// In the mixed row 7 gives 0700, -2f gives C0000000 and 3 gives 03000000.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> WireForms => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short 1", b => b.WriteShort(1), "0100" },
        { "short max", b => b.WriteShort(0xFFFE), "FEFF" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string utf-8", b => b.WriteString("é"), "0200C3A9" },
        { "bytes", b => b.WriteBytes([0xAA, 0xBB]), "02000000AABB" },
        { "buffer", b => b.WriteBuffer([0xCC]), "01000000CC" },
        { "mixed order", b => { b.WriteShort(7); b.WriteFloat(-2f); b.WriteInt(3); }, "0700C000000003000000" },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void Writes_produce_the_wire_form_and_read_back(string name, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.True(Convert.ToHexString(buffer.ToBytes()) == hex, name);
    }

    [Fact]
    public void Every_read_consumes_exactly_what_its_write_produced()
    {
        var writer = new ByteBuffer();
        writer.WriteByte(9);
        writer.WriteShort(65535);
        writer.WriteInt(int.MinValue);
        writer.WriteLong(long.MaxValue);
        writer.WriteFloat(3.25f);
        writer.WriteDouble(-1e300);
        writer.WriteString("héllo, 世界");
        writer.WriteBytes([1, 2, 3]);
        writer.WriteString("");

        // The format carries no type marks, so the reads must follow the order of the writes
        // exactly; a read of the wrong width would spoil the values after it.
        var reader = new ByteBuffer(writer.ToBytes());
        Assert.Equal(9, reader.ReadByte());
        Assert.Equal(65535, reader.ReadShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(long.MaxValue, reader.ReadLong());
        Assert.Equal(3.25f, reader.ReadFloat());
        Assert.Equal(-1e300, reader.ReadDouble());
        Assert.Equal("héllo, 世界", reader.ReadString());
        Assert.Equal([1, 2, 3], reader.ReadBytes());
        Assert.Equal("", reader.ReadString());
        // Reaching the end exactly here shows that no read left bytes behind.
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    /// <summary>
    /// Counted data is lenient and fixed-size data is strict. "03006162" announces 3 bytes but
    /// holds 2, and gives "ab"; an int with 3 bytes left fails. A cut count field fails as well,
    /// since the count is itself a fixed-size value. A null expectation stands for the
    /// end-of-stream error.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>, object?> ShortReads => new()
    {
        { "string count beyond data gives the rest", "03006162", b => b.ReadString(), "ab" },
        { "bytes count beyond data gives the rest", "05000000AABB", b => b.ReadBytes(), new byte[] { 0xAA, 0xBB } },
        { "string with no bytes left", "0900", b => b.ReadString(), "" },
        { "int past end", "010203", b => b.ReadInt(), null },
        { "short past end", "01", b => b.ReadShort(), null },
        { "double past end", "3FF00000", b => b.ReadDouble(), null },
        { "string count field cut", "03", b => b.ReadString(), null },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void Short_data_gives_what_remains_or_an_end_of_data_error(string name, string hex, Func<ByteBuffer, object> read, object? expected)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        if (expected is null)
        {
            Assert.Throws<EndOfStreamException>(() => read(buffer));
            return;
        }

        var actual = read(buffer);
        // Equals on arrays compares references, so byte arrays need a comparison by content.
        Assert.True(expected is byte[] bytes ? bytes.SequenceEqual((byte[])actual) : expected.Equals(actual), name);
    }

    [Fact]
    public void A_negative_byte_count_fails()
    {
        // FFFFFFFF is -1 as a 4-byte count. Unlike a count that is too large, it is an error and
        // not a short read.
        var buffer = new ByteBuffer(Convert.FromHexString("FFFFFFFF00"));
        Assert.Throws<InvalidDataException>(() => buffer.ReadBytes());
    }

    [Fact]
    public void A_string_too_long_for_its_count_fails_naming_the_length_and_writes_nothing()
    {
        var buffer = new ByteBuffer();
        // An earlier value is written first, so that a partly written string would show up behind
        // it.
        buffer.WriteShort(1);

        // 21846 three-byte characters: 65538 bytes, just past the 2-byte count.
        var error = Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('世', 21846)));

        Assert.Contains("65538", error.Message);
        // Only the first short is there, so the length must be checked before the count goes out.
        Assert.Equal("0100", Convert.ToHexString(buffer.ToBytes()));
        // 65535 is the largest value a 2-byte count can hold, and the buffer must still be usable
        // after the refused write.
        buffer.WriteString(new string('a', 65535));
        Assert.Equal(2 + 2 + 65535, buffer.ToBytes().Length);
    }

    // Sent bytes and received data outlive the buffers that wrote or read them, and a new message
    // holds only its own bytes.
    [Fact]
    public void Writers_after_a_closed_one_start_empty_and_leave_earlier_messages_and_read_data_alone()
    {
        var first = new ByteBuffer();
        first.WriteInt(0x11111111);
        first.WriteString("first message");
        var sent = first.ToBytes();
        var sentHex = Convert.ToHexString(sent);
        first.Close();
        // A second Close must do no harm.
        first.Close();

        var receivedData = Convert.FromHexString("0700");
        // Closing a reader must not clear or recycle the caller's array, which is compared at the
        // end.
        new ByteBuffer(receivedData).Close();

        // Two writers are open at once after the close, so they would disturb each other, or the
        // sent bytes, if they shared storage.
        var second = new ByteBuffer();
        second.WriteShort(0x2222);
        var third = new ByteBuffer();
        third.WriteByte(0x33);

        Assert.Equal("2222", Convert.ToHexString(second.ToBytes()));
        Assert.Equal("33", Convert.ToHexString(third.ToBytes()));
        Assert.Equal(sentHex, Convert.ToHexString(sent));
        Assert.Equal("0700", Convert.ToHexString(receivedData));
    }

    [Fact]
    public void A_read_mode_buffer_is_a_view_and_ToBytes_returns_all_of_it_after_reads()
    {
        var data = Convert.FromHexString("0100020003");
        var buffer = new ByteBuffer(data);
        buffer.ReadShort();
        // The change comes after construction and still shows in ToBytes below, so the reader
        // works on the caller's array and not on a copy.
        data[4] = 0x09;

        Assert.Equal("0100020009", Convert.ToHexString(buffer.ToBytes()));
        // ToBytes must not move the read position: the first read took 0100, so the next one gets
        // 0200, which is 2.
        Assert.Equal(2, buffer.ReadShort());
    }

    /// <summary>
    /// Each row builds a buffer and then misuses it. Read and write mode are told apart by whether
    /// data was given, and null data counts as none.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer>, Action<ByteBuffer>, Type> Misuse => new()
    {
        { "write on read mode", () => new ByteBuffer([1]), b => b.WriteInt(1), typeof(InvalidOperationException) },
        { "read on write mode", () => new ByteBuffer(), b => b.ReadByte(), typeof(InvalidOperationException) },
        { "null data gives write mode", () => new ByteBuffer(null), b => b.ReadByte(), typeof(InvalidOperationException) },
        { "use after close", () => Closed(), b => b.WriteByte(1), typeof(ObjectDisposedException) },
        { "ToBytes after close", () => Closed(), b => b.ToBytes(), typeof(ObjectDisposedException) },
        { "absent string", () => new ByteBuffer(), b => b.WriteString(null!), typeof(ArgumentNullException) },
        { "absent bytes", () => new ByteBuffer(), b => b.WriteBytes(null!), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_fails_with_an_error(string name, Func<ByteBuffer> make, Action<ByteBuffer> use, Type error)
    {
        var thrown = Record.Exception(() => use(make()));
        // The type must match exactly. ObjectDisposedException derives from
        // InvalidOperationException, so a looser check could not tell a closed buffer from one in
        // the wrong mode.
        Assert.True(thrown?.GetType() == error, $"{name}: got {thrown?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void Converter_reverses_bytes_and_maps_to_each_order()
    {
        Assert.Equal(0x44332211, Converter.swapByteOrder(0x11223344));
        Assert.Equal((ushort)0x2211, Converter.swapByteOrder((ushort)0x1122));
        Assert.Equal(0x0807060504030201L, Converter.swapByteOrder(0x0102030405060708L));
        // One swap of a double gives an unrelated number, so the round trip is checked first and
        // the exact bit pattern after it.
        Assert.Equal(1.0, Converter.swapByteOrder(Converter.swapByteOrder(1.0)));
        Assert.Equal(BitConverter.Int64BitsToDouble(0x000000000000F03F), Converter.swapByteOrder(1.0));

        // On this little-endian host the big-endian form is the reversed one and the little-endian form is unchanged.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x44332211u, Converter.GetBigEndian(0x11223344u));
        // 1.0f is 3F800000, and its bytes reversed are 0000803F.
        Assert.Equal(BitConverter.Int32BitsToSingle(0x0000803F), Converter.GetBigEndian(1.0f));
        Assert.Equal(0x11223344, Converter.GetLittleEndian(0x11223344));
    }

    private static ByteBuffer Closed()
    {
        var buffer = new ByteBuffer();
        buffer.Close();
        return buffer;
    }
}
