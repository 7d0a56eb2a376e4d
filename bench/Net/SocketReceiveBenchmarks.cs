using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Bench.Net;

/// <summary>
/// A local peer sends 1,000,000 frames of 32-byte payloads. <see cref="SocketClient"/> cuts them into
/// queued events that a main-thread stand-in drains every millisecond, releasing each message's buffer
/// as the network manager's dispatch does when no script keeps it (back to the queue's pool); the
/// baseline is a bare socket loop that only cuts frames.
/// The queue lives through all connections, as the network manager's does, so the figures are those
/// of a steady flow. The last row is the whole way into the game: the network manager's queue drained
/// by frames of a headless host, every message handed through "DispatchMessage" to a script's network
/// entry that reads a field of it. Each operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class SocketReceiveBenchmarks : IDisposable
{
    private const int Frames = 1_000_000;

    // A script call costs a hundred frames' cutting; fewer frames keep that row's run short.
    private const int ScriptFrames = 100_000;
    private const int PayloadBytes = 32;
    private const ushort MessageId = 1000;

    private const string Script = """
        received = 0
        -- The scripts' network entry: the global named ".Network".
        _G[".Network"] = function(func, code, buffer)
            if func == "OnSocket" and code == 1000 then
                received = received + buffer:ReadInt() + 1
            end
        end
        function Received() return received end
        """;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan DrainPause = TimeSpan.FromMilliseconds(1);

    private readonly byte[] stream = BuildStream(Frames);
    private readonly byte[] scriptStream = BuildStream(ScriptFrames);
    private readonly NetworkEventQueue queue = new();
    private TcpListener listener = null!;
    private HeadlessHost? host;
    private LuaMachine lua = null!;
    private NetworkManager network = null!;

    [GlobalSetup(Targets = [nameof(BareSocketLoop), nameof(SocketClientToQueuedEvents)])]
    public void StartPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    [GlobalSetup(Target = nameof(SocketClientToScripts))]
    public void StartGame()
    {
        StartPeer();
        host = new HeadlessHost();
        host.World.CreateObject(Facade.ManagerHostName);
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        lua = facade.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        lua.Start();
        lua.DoString(Script);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        network = facade.GetManager<NetworkManager>(ManagerName.Network)!;
        host.Step(2);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        listener.Dispose();
        queue.Dispose();
        if (host is not null)
        {
            AppFacade.Forget(AppFacade.Instance.Shell);
            host.Shutdown();
        }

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
        queue.DrainInto(static (_, buffer) => buffer.Release());
        using var client = new SocketClient(queue);
        var accepting = listener.AcceptSocketAsync();
        client.ConnectServer("127.0.0.1", Port);
        var sending = SendAllAsync(await accepting);

        // The connect event comes first, then one event per frame.
        var events = 0;
        while (events < Frames + 1)
        {
            events += queue.DrainInto(static (_, buffer) => buffer.Release());
            Thread.Sleep(DrainPause);
        }

        await sending;
        return events - 1;
    }

    [Benchmark(OperationsPerInvoke = ScriptFrames)]
    public long SocketClientToScripts()
    {
        var start = ReceivedByScripts();
        var serving = ServeAsync();
        network.SocketClient.ConnectServer("127.0.0.1", Port);

        // Game frames: each hands every event queued before it to the scripts.
        var received = 0L;
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (received < ScriptFrames)
        {
            host!.Step();
            received = ReceivedByScripts() - start;
            Thread.Sleep(DrainPause);
            if (waiting.Elapsed > Patience)
            {
                throw new TimeoutException($"The scripts received {received} of {ScriptFrames} messages.");
            }
        }

        if (!serving.Wait(Patience))
        {
            throw new TimeoutException("The peer did not finish sending.");
        }

        network.SocketClient.Close();
        return received;
    }

    private async Task ServeAsync() => await SendAllAsync(await listener.AcceptSocketAsync(), scriptStream);

    private long ReceivedByScripts() => Convert.ToInt64(lua.CallFunction("Received")![0], System.Globalization.CultureInfo.InvariantCulture);

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private Task SendAllAsync(Socket peer) => SendAllAsync(peer, stream);

    private static async Task SendAllAsync(Socket peer, byte[] bytes)
    {
        using (peer)
        {
            await peer.SendAsync(bytes);
            peer.Shutdown(SocketShutdown.Send);
        }
    }

    private static byte[] BuildStream(int frames)
    {
        var frame = new byte[2 + PayloadBytes];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, PayloadBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), MessageId);
        var all = new byte[frame.Length * frames];
        for (var i = 0; i < frames; i++)
        {
            frame.CopyTo(all, i * frame.Length);
        }

        return all;
    }
}
