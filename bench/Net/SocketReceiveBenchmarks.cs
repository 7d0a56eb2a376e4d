using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Bench.Net;

/// <summary>
/// A local peer sends 1,000,000 frames of 32-byte payloads. <see cref="SocketClient"/> cuts them into
/// queued events that a main-thread stand-in drains every millisecond, taking each message's buffer as
/// the network manager's dispatch takes it; the baseline is a bare socket loop that only cuts frames.
/// The queue lives through all connections, as the network manager's does, so the figures are those
/// of a steady flow. Each operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class SocketReceiveBenchmarks : IDisposable
{
    private const int Frames = 1_000_000;
    private const int PayloadBytes = 32;
    private static readonly TimeSpan DrainPause = TimeSpan.FromMilliseconds(1);

    private readonly byte[] stream = BuildStream();
    private readonly NetworkEventQueue queue = new();
    private TcpListener listener = null!;

    [GlobalSetup]
    public void StartPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        listener.Dispose();
        queue.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public async Task<int> BareSocketLoop()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var accepting = listener.AcceptSocketAsync();
        await socket.ConnectAsync(IPAddress.Loopback, Port);
        var sending = SendAllAsync(await accepting);

        var buffer = new byte[SocketClient.MAX_READ];
        var pending = new byte[SocketClient.MAX_READ * 2];
        var pendingCount = 0;
        var frames = 0;
        while (frames < Frames)
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None);
            if (read == 0)
            {
                break;
            }

            buffer.AsSpan(0, read).CopyTo(pending.AsSpan(pendingCount));
            pendingCount += read;
            var offset = 0;
            while (pendingCount - offset > 2)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(pending.AsSpan(offset));
                if (pendingCount - offset - 2 < length)
                {
                    break;
                }

                offset += 2 + length;
                frames++;
            }

            pending.AsSpan(offset, pendingCount - offset).CopyTo(pending);
            pendingCount -= offset;
        }

        await sending;
        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> SocketClientToQueuedEvents()
    {
        // The end of the previous connection may have left its closing event.
        queue.DrainInto(static (_, buffer) => buffer.Close());
        using var client = new SocketClient(queue);
        var accepting = listener.AcceptSocketAsync();
        client.ConnectServer("127.0.0.1", Port);
        var sending = SendAllAsync(await accepting);

        // The connect event comes first, then one event per frame.
        var events = 0;
        while (events < Frames + 1)
        {
            events += queue.DrainInto(static (_, buffer) => buffer.Close());
            Thread.Sleep(DrainPause);
        }

        await sending;
        return events - 1;
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task SendAllAsync(Socket peer)
    {
        using (peer)
        {
            await peer.SendAsync(stream);
            peer.Shutdown(SocketShutdown.Send);
        }
    }

    private static byte[] BuildStream()
    {
        var frame = new byte[2 + PayloadBytes];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, PayloadBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), 1000);
        var all = new byte[frame.Length * Frames];
        for (var i = 0; i < Frames; i++)
        {
            frame.CopyTo(all, i * frame.Length);
        }

        return all;
    }
}
