using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// Owns the game server connection and hands its events to the scripts; registered as "NetworkManager".
/// Network threads queue events; once per frame the main thread sends every event queued before the
/// frame, oldest first, as "DispatchMessage", which <see cref="SocketCommand"/> passes to the scripts,
/// then releases the event's buffer.
/// The queue belongs to this manager: once it is destroyed, its connection closes and whatever is
/// still queued, or arrives later, is dropped rather than reaching a successor.
/// </summary>
public sealed class NetworkManager : Manager, IDisposable
{
    /// <summary>Function of the manager host's script table that receives <see cref="CallMethod"/>.</summary>
    public const string ScriptEntry = "Network";

    private readonly NetworkEventQueue events;
    private readonly SocketClient socket;
    private readonly Action<int, ByteBuffer> dispatch;
    private volatile bool removed;
    private FrameDemand? frames;

    public NetworkManager()
    {
        events = new NetworkEventQueue(WakeFrames);
        socket = new SocketClient(events);
        dispatch = Dispatch;
    }

    /// <summary>The connection to the game server.</summary>
    public SocketClient SocketClient => socket;

    /// <summary>
    /// Queues an event for the run's network manager, to reach the scripts in the next frame like a
    /// received message. Any thread may call it; with no network manager running the event is dropped.
    /// </summary>
    public static void AddEvent(ShellRun shell, int code, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var manager = Volatile.Read(ref shell.Network);
        if (manager is null)
        {
            buffer.Close();
            Log.Warning($"NetworkManager.AddEvent: event {code} was dropped because no network manager is running; add events after the game scene has started.");
            return;
        }

        // The queue holds it until a later frame, past the call that handed it over.
        buffer.Keep();
        manager.events.Add(code, buffer);
    }

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>, closing an open connection first.</summary>
    public void SendConnect() => socket.ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the buffer's content as one frame and closes the buffer, sent or not.</summary>
    public void SendMessage(ByteBuffer buffer) => socket.SendMessage(buffer);

    /// <summary>Tells the scripts the network layer is ready: <c>GameManager.Network("Start", {})</c>.</summary>
    public void OnInit() => CallMethod("Start", []);

    /// <summary>Tells the scripts the network layer goes away: <c>GameManager.Network("Unload", {})</c>.</summary>
    public void Unload() => CallMethod("Unload", []);

    /// <summary>Calls the manager host's script function Network with <paramref name="func"/> and <paramref name="args"/>; null when the scripts have none.</summary>
    public object?[]? CallMethod(string func, object?[] args) =>
        ScriptCalls.CallMethod(ShellRun.Of(World), Facade.ManagerHostName, ScriptEntry, func, args);

    protected override void OnCreate()
    {
        Volatile.Write(ref ShellRun.Of(World).Network, this);
        Volatile.Write(ref frames, World.Frames);
    }

    protected override void OnUpdate()
    {
        events.DrainInto(dispatch);
    }

    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref ShellRun.Of(World).Network, null, this);
        Dispose();
        Log.Message("~NetworkManager was destroy");
    }

    /// <summary>Closes the connection for good and drops the events not yet handed out; destroying the manager does it.</summary>
    public void Dispose()
    {
        removed = true;
        socket.Dispose();
        events.Dispose();
    }

    // On the network's threads: a message for the scripts wakes an idle window at once.
    private void WakeFrames() => Volatile.Read(ref frames)?.Wake();

    private void Dispatch(int code, ByteBuffer buffer)
    {
        try
        {
            // A script may destroy the manager while this frame's events are being handed out.
            if (removed)
            {
                buffer.Close();
                return;
            }

            // The shell's own command goes straight to the scripts, whose userdata keep the buffer as
            // long as they hold it; any other command or view is host code that may keep it.
            if (facade.CommandType(NotiConst.DISPATCH_MESSAGE) == typeof(SocketCommand))
            {
                ScriptCalls.DispatchSocketEvent(ShellRun.Of(World), code, buffer);
                return;
            }

            buffer.Keep();
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new NetworkEvent(code, buffer));
        }
        finally
        {
            buffer.Release();
        }
    }
}
