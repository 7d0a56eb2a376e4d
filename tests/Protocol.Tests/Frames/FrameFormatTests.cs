/*
 * Pins the byte layout MessageWriter.ToFrame produces and the size limits at which writing or
 * framing is refused.
 */
using Fernwhistle.Protocol.Frames;

namespace Fernwhistle.Protocol.Tests.Frames;

public sealed class FrameFormatTests
{
    [Fact]
    public void A_frame_is_the_little_endian_payload_length_then_the_payload()
    {
        var message = new MessageWriter(0x0102);
        message.WriteInt(-2);

        // The length 6 counts the two id bytes and the four of the integer, not itself.
        Assert.Equal([6, 0, 0x02, 0x01, 0xFE, 0xFF, 0xFF, 0xFF], message.ToFrame());
    }

    [Fact]
    public void A_payload_the_length_cannot_describe_is_refused()
    {
        var message = new MessageWriter(1);
        // The message id belongs to the payload too, so a body of the maximum size goes over the
        // limit.
        message.WriteBytes(new byte[FrameFormat.MaxPayloadBytes]);

        Assert.Throws<ArgumentException>(message.ToFrame);
    }

    [Fact]
    public void A_string_the_count_cannot_describe_is_refused_and_nothing_is_written()
    {
        var message = new MessageWriter(1);

        // é takes two bytes in UTF-8, so half the limit plus one characters exceeds it.
        Assert.Throws<ArgumentException>(() => message.WriteString(new string('é', (MessageWriter.MaxStringBytes / 2) + 1)));
        Assert.Equal(FrameFormat.LengthBytes + FrameFormat.MessageIdBytes, message.ToFrame().Length);
    }
}
