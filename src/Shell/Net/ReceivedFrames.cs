namespace Fernwhistle.Shell.Net;

/// <summary>Where one received message (its 2-byte id, then its body) lies in a read's bytes.</summary>
public readonly record struct FrameSlice(int Code, int Offset, int Length);

/// <summary>
/// The whole frames cut from one read: the bytes they were cut from and each message within them.
/// Only valid during the call it is passed to; a queue that keeps the messages copies the bytes.
/// </summary>
public readonly ref struct ReceivedFrames(ReadOnlySpan<byte> bytes, ReadOnlySpan<FrameSlice> messages)
{
    public ReadOnlySpan<byte> Bytes { get; } = bytes;

    public ReadOnlySpan<FrameSlice> Messages { get; } = messages;
}
