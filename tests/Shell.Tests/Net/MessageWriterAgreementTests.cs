/*
 * Writes one message with every kind of field, then reads the finished frame back in the same
 * order. Neither side stores field types, so a difference in width, byte order or string length
 * would upset the reads that follow it.
 */
using Fernwhistle.Protocol.Frames;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

/// <summary>The development server writes its messages with the shared writer; the scripts read them with a ByteBuffer.</summary>
public sealed class MessageWriterAgreementTests
{
    [Fact]
    public void A_buffer_reads_back_every_field_the_servers_writer_wrote()
    {
        var message = new MessageWriter(513);
        message.WriteByte(0xAB);
        // The values are chosen to tell: 0xFFFE would come back negative from a signed read, and
        // -2 below must keep its sign.
        message.WriteShort(0xFFFE);
        message.WriteInt(-2);
        message.WriteLong(0x0102030405060708);
        message.WriteString("é 名");
        message.WriteString("");
        message.WriteBytes([0xAA, 0xBB]);
        var frame = message.ToFrame();

        var buffer = new ByteBuffer(frame);
        Assert.Equal(frame.Length - FrameFormat.LengthBytes, buffer.ReadShort());
        Assert.Equal(513, buffer.ReadShort());
        Assert.Equal(0xAB, buffer.ReadByte());
        Assert.Equal(0xFFFE, buffer.ReadShort());
        Assert.Equal(-2, buffer.ReadInt());
        Assert.Equal(0x0102030405060708, buffer.ReadLong());
        Assert.Equal("é 名", buffer.ReadString());
        Assert.Equal("", buffer.ReadString());
        Assert.Equal([0xAA, 0xBB], buffer.ReadBytes());
        // Nothing may be left over, so the reader consumed exactly what the writer produced.
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }
}
