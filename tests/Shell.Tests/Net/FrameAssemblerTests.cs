/*
 * Feeds hex chunks to FrameAssembler and checks which messages reach the RecordingQueue and how
 * many bytes are left waiting. A frame is a 2-byte little-endian length, then a 2-byte message id
 * and the payload, both counted by that length. Chunk borders carry no meaning, so the same stream
 * must give the same messages however it is cut.
 */
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public class FrameAssemblerTests
{
    /// <summary>
    /// Each row lists the reads, the expected ids with payload hex, and the bytes left over.
    /// "0300650061" has length 3, id 0x65 = 101 and payload 61.
    /// </summary>
    public static TheoryData<string, string[], (int, string)[], int> Streams => new()
    {
        { "two frames in one read", ["0300650061" + "04006600BBCC"], [(101, "61"), (102, "BBCC")], 0 },
        { "a frame split over several reads", ["04", "00", "6600", "BB", "CC"], [(102, "BBCC")], 0 },
        { "a frame finished together with the next one", ["030065", "0061" + "0200", "0700"], [(101, "61"), (7, "")], 0 },
        { "a length field alone waits", ["0300650061" + "0500"], [(101, "61")], 2 },
        { "an empty frame alone waits", ["0000"], [], 2 },
        { "part of a frame waits", ["0500010203"], [], 5 },
        { "connection codes as message ids", ["02006500" + "02006600" + "020067000100"], [(101, ""), (102, ""), (103, "")], 2 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Frames_are_cut_from_the_stream(string name, string[] reads, (int, string)[] expected, int remaining)
    {
        var events = new RecordingQueue();
        var frames = new FrameAssembler(events);

        foreach (var read in reads)
        {
            frames.OnReceive(Convert.FromHexString(read));
        }

        Assert.True(expected.SequenceEqual(events.Events), $"{name}: got {string.Join(", ", events.Events)}");
        Assert.Equal(remaining, frames.RemainingBytes);
    }

    [Fact]
    public void A_frame_longer_than_one_read_arrives_once_when_complete()
    {
        var events = new RecordingQueue();
        var frames = new FrameAssembler(events);
        // This array starts with the message id, 34 12 for 0x1234, so its whole size is what the
        // length field states.
        var payload = new byte[20000];
        payload[0] = 0x34;
        payload[1] = 0x12;
        payload[^1] = 0xEE;
        var stream = new byte[2 + payload.Length];
        // 20000 is 0x4E20, sent as 20 4E.
        stream[0] = 20000 & 0xFF;
        stream[1] = 20000 >> 8;
        payload.CopyTo(stream, 2);

        foreach (var chunk in stream.Chunk(SocketClient.MAX_READ))
        {
            // Checked before each chunk, so the message must not appear until the last chunk is
            // in.
            Assert.Empty(events.Events);
            frames.OnReceive(chunk);
        }

        var (code, hex) = Assert.Single(events.Events);
        Assert.Equal(0x1234, code);
        Assert.EndsWith("EE", hex);
        Assert.Equal(0, frames.RemainingBytes);
    }

    /// <summary>
    /// A length of 0 or 1 cannot hold the 2-byte id. Every bad frame here has at least one byte
    /// after it; "0000" with nothing behind it only waits, as the Streams table shows.
    /// </summary>
    [Theory]
    [InlineData("0000" + "0300650061", 0)]
    [InlineData("0300650061" + "0100FF" + "00", 1)]
    [InlineData("0300650061" + "0300650061" + "0000" + "00", 2)]
    public void A_frame_without_a_whole_message_id_fails_after_earlier_frames_are_queued(string stream, int queuedBefore)
    {
        var events = new RecordingQueue();
        var frames = new FrameAssembler(events);

        var error = Assert.Throws<InvalidDataException>(() => frames.OnReceive(Convert.FromHexString(stream)));

        Assert.Contains("message id", error.Message);
        // Good frames ahead of the bad one stay queued despite the exception.
        Assert.Equal(queuedBefore, events.Events.Count);
    }
}
