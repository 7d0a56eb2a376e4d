/*
 * Exercises NetworkEventQueue on its own, with no socket behind it. Events go in either as a code
 * with a buffer (Add) or as one read holding several framed messages (AddFrames), and come out
 * through DrainInto, which hands each code and buffer to a handler. The Queue and Frames helpers
 * build both kinds of input, so the ordering tests run once per kind. The other tests pin down who
 * owns a buffer: what Close does to it, and when its bytes may be reused after a handler has had
 * it.
 */
using System.Buffers.Binary;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.Tests.Net;

public class NetworkEventQueueTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drain_delivers_events_in_order_and_leaves_later_ones_for_the_next_drain(bool asFrames)
    {
        var queue = new NetworkEventQueue();
        Queue(queue, asFrames, 1, 2);
        var seen = new List<int>();

        var handled = queue.DrainInto((code, _) =>
        {
            seen.Add(code);
            // Handling 1 and 2 queues 11 and 12 during the drain. They must wait, so this drain
            // returns 2 and leaves a count of 2; otherwise a handler that keeps adding could hold
            // a drain forever.
            Queue(queue, asFrames, code + 10);
        });

        Assert.Equal(2, handled);
        Assert.Equal([1, 2], seen);
        Assert.Equal(2, queue.Count);
        queue.DrainInto((code, _) => seen.Add(code));
        Assert.Equal([1, 2, 11, 12], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_handler_keeps_the_unhandled_events_ahead_of_newer_ones(bool asFrames)
    {
        var queue = new NetworkEventQueue();
        Queue(queue, asFrames, 1, 2, 3);

        Assert.Throws<InvalidOperationException>(() => queue.DrainInto((code, _) =>
        {
            // The 9 is added before the throw, so codes 1 and 2 each leave one behind. Event 2
            // counts as consumed although its handler failed, which makes the rest 3, 9, 9.
            Queue(queue, asFrames, 9);
            if (code == 2)
            {
                throw new InvalidOperationException("script error");
            }
        }));

        var rest = new List<(int, string)>();
        queue.DrainInto((code, buffer) => rest.Add(RecordingQueue.Describe(code, buffer)));
        // A received message reads back as its body, while the empty write-mode buffer of a
        // connection event reads back as the bare "w:" prefix.
        var body = asFrames ? "EE" : "w:";
        Assert.Equal([(3, body), (9, body), (9, body)], rest);
    }

    [Fact]
    public void Every_add_tells_the_frame_loop_and_a_closed_queue_tells_it_nothing()
    {
        var arrivals = 0;
        var queue = new NetworkEventQueue(() => arrivals++);
        queue.Add(1, new ByteBuffer());
        // Two frames from one read raise a single notification, so the total is 2 and not 3.
        queue.AddFrames(Frames((2, [0xEE]), (3, [0xEE])));
        Assert.Equal(2, arrivals);

        queue.Close();
        queue.Add(4, new ByteBuffer());
        queue.AddFrames(Frames((5, [0xEE])));
        Assert.Equal(2, arrivals);
    }

    [Fact]
    public void A_closed_queue_drops_queued_and_later_events()
    {
        var queue = new NetworkEventQueue();
        var queued = new ByteBuffer();
        queue.Add(1, queued);
        queue.AddFrames(Frames((2, [0xEE])));

        queue.Close();
        var late = new ByteBuffer();
        queue.Add(3, late);
        queue.AddFrames(Frames((4, [0xEE])));

        Assert.Equal(0, queue.DrainInto((_, _) => Assert.Fail("no event expected")));
        // The queue owns a buffer from the moment it is added: Close disposes those still queued,
        // and an Add after Close disposes its argument at once.
        Assert.Throws<ObjectDisposedException>(() => queued.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => late.ToBytes());
    }

    [Fact]
    public void A_kept_message_reads_its_own_bytes_while_later_messages_flow_through_the_queue()
    {
        var queue = new NetworkEventQueue();
        queue.AddFrames(Frames((1, [0x11, 0x12])));
        var given = new ByteBuffer([2, 0, 0x22]);
        // Moves past the two id bytes, because Describe expects the next read to give the first
        // body byte.
        given.ReadShort();
        queue.Add(2, given);
        // With its id this message takes 60002 bytes, still within the 65535 that a 16-bit length
        // can state.
        var large = Enumerable.Repeat((byte)0x44, 60000).ToArray();
        queue.AddFrames(Frames((3, [0x33]), (4, large)));
        var kept = new List<(int Code, ByteBuffer Buffer)>();
        queue.DrainInto((code, buffer) => kept.Add((code, buffer)));

        // Several blocks' worth of later messages, some in the blocks the kept ones lie in.
        var filler = Enumerable.Repeat(0xFF, 1000).Select(b => (byte)b).ToArray();
        // Each round pushes 100 reads of two 1004-byte frames, about 200 KB, and drains them
        // before the next round, so storage has every chance to be reused under the kept buffers.
        for (var round = 0; round < 3; round++)
        {
            for (var read = 0; read < 100; read++)
            {
                queue.AddFrames(Frames((7, filler), (7, filler)));
            }

            Assert.Equal(200, queue.DrainInto((_, buffer) => Assert.Equal(0xFF, buffer.ReadByte())));
        }

        // Describe also reads one byte from each buffer, so this checks the reading position as
        // well as the content.
        Assert.Equal(
            [(1, "1112"), (2, "22"), (3, "33"), (4, Convert.ToHexString(large))],
            kept.Select(e => RecordingQueue.Describe(e.Code, e.Buffer)));
    }

    /// <summary>
    /// The last column says whether the next message should get the same buffer object. A second
    /// Release must change nothing, and Keep must outweigh a later Release.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, bool> LettingGo => new()
    {
        { "released", buffer => buffer.Release(), true },
        { "released twice", buffer => { buffer.Release(); buffer.Release(); }, true },
        { "kept, then released", buffer => { buffer.Keep(); buffer.Release(); }, false },
        { "not released", _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(LettingGo))]
    public void Only_a_released_buffer_serves_a_later_message_and_shows_none_of_the_earlier_bytes(string _, Action<ByteBuffer> letGo, bool reused)
    {
        var queue = new NetworkEventQueue();
        // The first body is much longer than the second, so stale 0xAA bytes would lie right
        // behind the new message.
        queue.AddFrames(Frames((1, Enumerable.Repeat((byte)0xAA, 40).ToArray())));
        ByteBuffer first = null!;
        queue.DrainInto((_, buffer) =>
        {
            first = buffer;
            letGo(buffer);
        });

        queue.AddFrames(Frames((2, [0x01, 0x02])));
        ByteBuffer second = null!;
        queue.DrainInto((code, buffer) =>
        {
            second = buffer;
            Assert.Equal((2, "0102"), RecordingQueue.Describe(code, buffer));
            // Describe has read one of the two body bytes. A short needs two, so the read must
            // fail instead of joining 02 with a leftover AA.
            Assert.Throws<EndOfStreamException>(() => buffer.ReadShort());
        });

        Assert.Equal(reused, ReferenceEquals(first, second));
        if (!reused)
        {
            // A buffer that was not given back must still show its own 40 bytes after the second
            // message has passed through.
            Assert.Equal((1, Convert.ToHexString(Enumerable.Repeat((byte)0xAA, 40).ToArray())), RecordingQueue.Describe(1, first));
        }
    }

    /// <summary>Queues each code as a received message with the body EE, or as a connection event with an empty buffer.</summary>
    private static void Queue(NetworkEventQueue queue, bool asFrames, params int[] codes)
    {
        foreach (var code in codes)
        {
            if (asFrames)
            {
                queue.AddFrames(Frames((code, [0xEE])));
            }
            else
            {
                queue.Add(code, new ByteBuffer());
            }
        }
    }

    /// <summary>Whole frames as one read hands them over: a length, then the id and the body.</summary>
    private static ReceivedFrames Frames(params (int Code, byte[] Body)[] messages)
    {
        // The frame (2, [EE]) becomes 03 00 02 00 EE: the length counts the id and the body but
        // not itself.
        var bytes = new List<byte>();
        var slices = new List<FrameSlice>();
        foreach (var (code, body) in messages)
        {
            var frame = new byte[4 + body.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(2 + body.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)code);
            body.CopyTo(frame, 4);
            // The slice starts behind the length field. For a second frame after a five-byte first
            // one, that is offset 5 + 2 = 7, with length 3 for a one-byte body.
            slices.Add(new FrameSlice(code, bytes.Count + 2, 2 + body.Length));
            bytes.AddRange(frame);
        }

        return new ReceivedFrames(bytes.ToArray(), slices.ToArray());
    }
}
