using System.Net;
using System.Net.Sockets;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.Net;

/// <summary>
/// A started game scene whose script calls are recorded instead of run, with a raw game server on
/// 127.0.0.1 that <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/> point at.
/// </summary>
internal sealed class NetworkManagerScene : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ShellScene scene = new();

    public NetworkManagerScene()
    {
        ShellRun.Of(scene.World).ScriptGate = Record;
        AppConst.SocketAddress = IPAddress.Loopback.ToString();
        AppConst.SocketPort = Peer.Port;
        scene.LoadGame();
        Manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
    }

    public RawPeer Peer { get; } = new();

    public ShellScene Shell => scene;

    public NetworkManager Manager { get; }

    /// <summary>Every script call so far: module, function, arguments.</summary>
    public List<(string Module, string Func, object?[] Args)> Calls { get; } = [];

    /// <summary>Runs during a recorded call, to act like a script reacting to it.</summary>
    public Action<(string Module, string Func, object?[] Args)>? OnCall { get; set; }

    /// <summary>The socket events the scripts received, as (code, hex of the buffer after the id, "w:" for connection events).</summary>
    public List<(int Code, string Hex)> SocketEvents { get; } = [];

    /// <summary>Whether the client closed its end: the peer reads the end of the stream.</summary>
    public static async Task<bool> SeesCloseAsync(Socket peerSide)
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await peerSide.ReceiveAsync(new byte[1], SocketFlags.None, timeout.Token) == 0;
    }

    public void StepUntilSocketEvents(int count) =>
        scene.Host.StepUntilReal(() => SocketEvents.Count >= count, Patience);

    public void Dispose()
    {
        scene.Dispose();
        Peer.Dispose();
    }

    private object?[]? Record(string module, string func, object?[] args)
    {
        var call = (module, func, args);
        Calls.Add(call);
        if (module == "" && func == SocketCommand.NetworkEntry && args is [SocketCommand.OnSocket, int code, ByteBuffer buffer])
        {
            SocketEvents.Add(RecordingQueue.Describe(code, buffer));
        }

        OnCall?.Invoke(call);
        return null;
    }
}
