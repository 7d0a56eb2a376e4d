using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Receipts;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// A small game server for the demo: it speaks the client's framing (2-byte little-endian length,
/// 2-byte message id, body) and the messages of samples/demo/PROTOCOL.md. A client that sends a bad
/// frame is disconnected alone; the others play on.
/// </summary>
public sealed class DemoGameServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan DefaultTickInterval = TimeSpan.FromSeconds(1);

    private readonly TimeSpan tickInterval;
    private readonly ConcurrentDictionary<int, DemoClientSession> sessions = new();
    private readonly List<Task> running = [];
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    private DemoPurchases? purchases;
    private int nextPlayerId;
    private int tickNumber;

    private readonly DemoAccounts accounts;

    /// <param name="tickInterval">Time between two tick broadcasts; one second when not given.</param>
    /// <param name="accountsFile">Where the accounts are kept between runs; in memory only when not given.</param>
    public DemoGameServer(TimeSpan? tickInterval = null, string? accountsFile = null)
    {
        accounts = new DemoAccounts(accountsFile);
        this.tickInterval = tickInterval ?? DefaultTickInterval;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(this.tickInterval, TimeSpan.Zero, nameof(tickInterval));
    }

    /// <summary>
    /// The sandbox payment key that receipts must be signed with (the program's PaymentSandboxKey);
    /// without one every purchase is refused.
    /// </summary>
    public byte[]? ReceiptKey { get; init; }

    /// <summary>The price list the device announces (the StorePriceList setting), which receipts are checked against; none sells nothing.</summary>
    public string? PriceList { get; init; }

    /// <summary>The clock receipts' times are checked by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The port listened on; known after <see cref="Start"/> (useful with port 0).</summary>
    public int Port => listener is null
        ? throw new InvalidOperationException("The demo game server has not been started.")
        : ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Players connected now, greeted or not.</summary>
    public int ClientCount => sessions.Count;

    /// <summary>Starts listening; port 0 picks a free port.</summary>
    public void Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (listener is not null)
        {
            throw new InvalidOperationException("The demo game server is already started.");
        }

        purchases = new DemoPurchases(ReceiptKey, StorePrices.Parse(PriceList), Clock);
        listener = new TcpListener(address, port);
        listener.Start();
        Log.Message($"Demo game server listening on {listener.LocalEndpoint}");
        lock (running)
        {
            running.Add(AcceptLoopAsync(listener));
            running.Add(TickLoopAsync());
        }
    }

    /// <summary>Stops accepting, disconnects every client and waits for their loops to end.</summary>
    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }

        await stopping.CancelAsync();
        listener?.Stop();
        foreach (var session in sessions.Values)
        {
            session.Dispose();
        }

        Task[] loops;
        lock (running)
        {
            loops = [.. running];
        }

        await Task.WhenAll(loops);
        Log.Message("Demo game server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));

    private async Task AcceptLoopAsync(TcpListener accepting)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await accepting.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException error)
            {
                Log.Warning($"Demo game server: accepting a client failed: {error.Message}");
                continue;
            }

            DemoClientSession session;
            try
            {
                socket.NoDelay = true;
                session = new DemoClientSession(socket, Interlocked.Increment(ref nextPlayerId), () => sessions.Count, accounts, purchases!);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                // Gone between the accept and its first look.
                Log.Message($"Demo game server: a client left as it was accepted: {error.Message}");
                socket.Dispose();
                continue;
            }

            sessions[session.PlayerId] = session;
            lock (running)
            {
                running.RemoveAll(task => task.IsCompleted);
                running.Add(ServeAsync(session));
            }
        }
    }

    private async Task ServeAsync(DemoClientSession session)
    {
        Log.Message($"Demo game server: player {session.PlayerId} connected from {session.RemoteEndPoint}");
        try
        {
            await session.RunAsync(stopping.Token);
            Log.Message($"Demo game server: player {session.PlayerId} left");
        }
        catch (BadFrameException error)
        {
            Log.Warning($"Demo game server: closing player {session.PlayerId} ({session.RemoteEndPoint}) after a bad frame: {error.Message}");
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // Stopping closes every connection under its reader.
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
        {
            Log.Message($"Demo game server: player {session.PlayerId} dropped: {error.Message}");
        }
        catch (Exception error)
        {
            // A fault of the server's own: it ends this client's connection only, never the program or the other players.
            Log.Error($"Demo game server: closing player {session.PlayerId} ({session.RemoteEndPoint}) after a server error: {error}");
        }
        finally
        {
            sessions.TryRemove(session.PlayerId, out _);
            session.Dispose();
        }
    }

    private async Task TickLoopAsync()
    {
        using var timer = new PeriodicTimer(tickInterval);
        var started = Stopwatch.StartNew();
        long sent = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                // A timer wakes a few milliseconds apart at best: the ticks due meanwhile go together, so a
                // short interval keeps its rate.
                var due = Math.Max(sent + 1, (long)(started.Elapsed / tickInterval));
                for (; sent < due; sent++)
                {
                    await BroadcastTickAsync();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
        catch (Exception error)
        {
            Log.Error($"Demo game server: the ticks stopped after a server error: {error}");
        }
    }

    private async Task BroadcastTickAsync()
    {
        var number = ++tickNumber;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var session in sessions.Values.Where(s => s.PlayerName is not null))
        {
            var tick = DemoClientSession.Message(DemoMessageId.Tick);
            tick.WriteInt(number);
            tick.WriteLong(now);
            try
            {
                await session.SendAsync(tick, stopping.Token);
            }
            catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
            {
                // Its own read loop notices and removes it.
            }
        }
    }
}
