using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Protocol.Frames;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// The binary body of a server message. A buffer is either written (built by scripts, sent as one
/// frame) or read (a received message), never both. Integers and length prefixes are little-endian;
/// floats and doubles are big-endian, as the game server expects.
/// A received message may come in a buffer of its queue's pool: the dispatcher lets go of it with
/// <see cref="Release"/> after the handler, the script machine reports each userdata it makes for it and
/// each one it collects, and the buffer is reused only once none of them can reach it. Host code that
/// keeps a received buffer beyond the call that handed it over says so with <see cref="Keep"/>.
/// </summary>
public sealed class ByteBuffer : ILuaReusableObject
{
    /// <summary>Longest UTF-8 form <see cref="WriteString"/> can describe with its 2-byte count.</summary>
    public const int MaxStringBytes = MessageWriter.MaxStringBytes;

    private const int InitialCapacity = 64;
    private const int MessageIdBytes = FrameFormat.MessageIdBytes;

    // Content lives in [start, end); reads advance position within it. Null once closed.
    private byte[]? stream;
    private readonly int start;
    private int end;
    private int position;
    private readonly bool readMode;

    // Pooled buffers only: their pool, the array they reuse, the thread they were handed out on, and
    // how many can still reach them (the dispatcher until it releases, plus one per script userdata).
    // The count changes only on that thread; a holder on another thread makes the buffer kept, and
    // kept buffers are never reused.
    private readonly ReceivedBufferPool? pool;
    private byte[]? storage;
    private int owner;
    private int holders;
    private bool lent;
    private volatile bool kept;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new byte[InitialCapacity];
    }

    /// <summary>A read-mode view of <paramref name="data"/> (not a copy); null gives an empty write-mode buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new byte[InitialCapacity];
            return;
        }

        stream = data;
        end = data.Length;
        readMode = true;
    }

    private ByteBuffer(byte[] data, int offset, int count)
    {
        // Only the queue makes these, from frames it has cut and checked; a wrong range is its fault.
        Debug.Assert(offset >= 0 && count >= MessageIdBytes && count <= data.Length - offset, "A received message lies outside its bytes.");
        stream = data;
        start = offset;
        position = offset + MessageIdBytes;
        end = offset + count;
        readMode = true;
    }

    private ByteBuffer(ReceivedBufferPool pool)
    {
        this.pool = pool;
        readMode = true;
    }

    /// <summary>
    /// A received message as a read-mode view of part of <paramref name="data"/> (its id, then its body),
    /// positioned after the id. The array must not change while the buffer may be read.
    /// </summary>
    internal static ByteBuffer Received(byte[] data, int offset, int count) => new(data, offset, count);

    /// <summary>An empty buffer of <paramref name="owner"/>, filled by <see cref="Refill"/>.</summary>
    internal static ByteBuffer Pooled(ReceivedBufferPool owner) => new(owner);

    /// <summary>Bytes of the array a pooled buffer reuses.</summary>
    internal int Capacity => storage?.Length ?? 0;

    /// <summary>Next buffer in its pool's free or returned list.</summary>
    internal ByteBuffer? NextFree { get; set; }

    /// <summary>
    /// The dispatcher is done with this received message: a pooled buffer goes back to its pool unless a
    /// script still holds it or host code kept it. Call it once, after the handler, on the thread that
    /// drained it (elsewhere the buffer is simply never reused); later calls do nothing.
    /// </summary>
    public void Release()
    {
        if (pool is not null && lent && OnOwnerThread())
        {
            lent = false;
            LetGo();
        }
    }

    /// <summary>Host code keeps this buffer: it is never reused, whoever lets go of it.</summary>
    public void Keep()
    {
        if (pool is not null)
        {
            kept = true;
        }
    }

    void ILuaReusableObject.OnUserDataCreated()
    {
        if (pool is null)
        {
            return;
        }

        if (OnOwnerThread())
        {
            holders++;
        }
        else
        {
            kept = true;
        }
    }

    void ILuaReusableObject.OnUserDataCollected()
    {
        // A userdata made on another thread made the buffer kept; its end changes nothing.
        if (pool is not null && OnOwnerThread())
        {
            LetGo();
        }
    }

    void ILuaReusableObject.OnKeptByHost() => Keep();

    /// <summary>Copies the message in (its id, then its body), positioned after the id, held by the dispatcher on <paramref name="thread"/>. Its pool calls this.</summary>
    internal void Refill(ReadOnlySpan<byte> message, int thread)
    {
        Debug.Assert(message.Length >= MessageIdBytes, "A received message is shorter than its id.");
        if (storage is null || storage.Length < message.Length)
        {
            // Not cleared: reads never go past the message's own end.
            storage = GC.AllocateUninitializedArray<byte>((int)Math.Max(InitialCapacity, BitOperations.RoundUpToPowerOf2((uint)message.Length)));
        }

        message.CopyTo(storage);
        stream = storage;
        position = MessageIdBytes;
        end = message.Length;
        owner = thread;
        holders = 1;
        lent = true;
    }

    /// <summary>Closes this buffer on its way back to the pool, giving up an array larger than <paramref name="largestKept"/>.</summary>
    internal void Recycle(int largestKept)
    {
        stream = null;
        if (storage is not null && storage.Length > largestKept)
        {
            storage = null;
        }
    }

    private bool OnOwnerThread() => Environment.CurrentManagedThreadId == owner;

    private void LetGo()
    {
        if (--holders == 0 && !kept)
        {
            pool!.Return(this);
        }
    }

    /// <summary>Whether this buffer holds a received message (reads allowed) rather than one being built.</summary>
    public bool IsReadMode => readMode;

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>Writes a 2-byte count and the UTF-8 bytes of <paramref name="v"/>.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than 65535 bytes; nothing is written.</exception>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writable();
        byte[] data;
        int written;

        // Strings of up to a third of the limit cannot overflow the count even at 3 bytes per UTF-16
        // unit, so they are encoded straight into the free space, counted only when it is too small.
        // Utf8.FromUtf16 replaces lone surrogates with U+FFFD exactly as Encoding.UTF8 does.
        if (v.Length <= MaxStringBytes / 3)
        {
            data = EnsureCapacity(2 + v.Length);
            if (Utf8.FromUtf16(v, data.AsSpan(end + 2), out _, out written) != OperationStatus.Done)
            {
                data = EnsureCapacity(2 + Encoding.UTF8.GetByteCount(v));
                written = Encoding.UTF8.GetBytes(v, data.AsSpan(end + 2));
            }
        }
        else
        {
            written = CheckedByteCount(v);
            data = EnsureCapacity(2 + written);
            Encoding.UTF8.GetBytes(v, data.AsSpan(end + 2));
        }

        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(end), (ushort)written);
        end += 2 + written;
    }

    /// <summary>Writes a 4-byte count and the raw bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var target = Reserve(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(target, v.Length);
        v.CopyTo(target[4..]);
    }

    /// <summary>The same wire form as <see cref="WriteBytes"/>; scripts hand it a string of raw bytes.</summary>
    public void WriteBuffer(byte[] bytes) => WriteBytes(bytes);

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 2-byte count and that many UTF-8 bytes; a count beyond the data yields what remains.</summary>
    public string ReadString()
    {
        int count = ReadShort();
        return Encoding.UTF8.GetString(TakeUpTo(count));
    }

    /// <summary>Reads a 4-byte count and that many bytes; a count beyond the data yields what remains.</summary>
    /// <exception cref="InvalidDataException">The count is negative.</exception>
    public byte[] ReadBytes()
    {
        var count = ReadInt();
        if (count < 0)
        {
            throw new InvalidDataException($"ByteBuffer.ReadBytes found a negative byte count ({count}); the message is corrupt.");
        }

        return TakeUpTo(count).ToArray();
    }

    /// <summary>The same wire form as <see cref="ReadBytes"/>; scripts receive it as a string of raw bytes.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of the whole content, whatever has been read so far.</summary>
    public byte[] ToBytes() => Content().ToArray();

    /// <summary>Nothing is held back between writes; kept so scripts that flush before sending keep working.</summary>
    public void Flush() => RequireOpen();

    /// <summary>Releases the content; the buffer is unusable afterwards. Closing twice is harmless.</summary>
    public void Close() => stream = null;

    internal ReadOnlySpan<byte> Content() => RequireOpen().AsSpan(start, end - start);

    private static int CheckedByteCount(string v)
    {
        var count = Encoding.UTF8.GetByteCount(v);
        if (count > MaxStringBytes)
        {
            throw new ArgumentException(
                $"ByteBuffer.WriteString: the string is {count} bytes long in UTF-8, but a message string holds at most {MaxStringBytes} bytes; split it or send it with WriteBytes.",
                nameof(v));
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        var data = Writable();
        if (count > data.Length - end)
        {
            data = EnsureCapacity(count);
        }

        var span = data.AsSpan(end, count);
        end += count;
        return span;
    }

    private byte[] EnsureCapacity(int extra)
    {
        var data = stream!;
        var needed = end + extra;
        if (needed <= data.Length)
        {
            return data;
        }

        var grown = new byte[Math.Max(needed, data.Length * 2)];
        data.AsSpan(0, end).CopyTo(grown);
        stream = grown;
        return grown;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        var data = stream;
        if (data is null || !readMode)
        {
            ThrowNotReadable();
        }

        if (end - position < count)
        {
            ThrowEndOfData(count);
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count) => Take(Math.Min(count, end - position));

    private byte[] RequireOpen() => stream ?? throw Closed();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte[] Writable()
    {
        var data = stream;
        if (data is null || readMode)
        {
            ThrowNotWritable();
        }

        return data;
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "This ByteBuffer was closed; make a new one.");

    [DoesNotReturn]
    private void ThrowNotWritable() => throw (stream is null
        ? Closed()
        : new InvalidOperationException("This ByteBuffer holds a received message and is read-only; make a new ByteBuffer() to write."));

    [DoesNotReturn]
    private void ThrowNotReadable() => throw (stream is null
        ? Closed()
        : new InvalidOperationException("This ByteBuffer is being written; make a ByteBuffer(bytes) over its ToBytes() to read it."));

    [DoesNotReturn]
    private void ThrowEndOfData(int count) => throw new EndOfStreamException(
        $"ByteBuffer: reading {count} bytes at offset {position - start}, but only {end - position} remain in the message.");
}
