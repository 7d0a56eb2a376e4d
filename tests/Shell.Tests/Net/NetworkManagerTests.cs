/*
 * Runs NetworkManager inside a started game scene, with a raw peer as the server and the script
 * calls recorded. Events come from the socket or from the static AddEvent, wait in the manager,
 * and reach the scripts as OnSocket calls only when the host steps a frame, so each test has to
 * step before it can see them. ConnectAsync leaves the connect event 101 as the first recorded
 * call, and later counts and indexes allow for it.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly NetworkManagerScene scene = new();

    private ShellRun Run => ShellRun.Of(scene.Shell.World);

    public void Dispose() => scene.Dispose();

    [Fact]
    public async Task Connect_and_received_frames_reach_OnSocket_with_their_ids_and_buffers()
    {
        using var server = await ConnectAsync();

        // Two frames in one send: length 4, id 0x2A = 42, body 0102; then length 3, id 0x65 = 101,
        // body 61. The second shares its number with the connect event, and only the missing "w:"
        // tells them apart.
        await RawPeer.SendHexAsync(server, "04002A000102" + "0300650061");
        scene.StepUntilSocketEvents(3);

        Assert.Equal([(101, "w:"), (42, "0102"), (101, "61")], scene.SocketEvents);
        // Call 0 is the connect event, so call 1 is the first received message.
        var (module, func, args) = scene.Calls[1];
        Assert.Equal(("", "Network"), (module, func));
        Assert.Equal(3, args.Length);
    }

    [Fact]
    public async Task Buffers_that_host_code_keeps_show_their_own_messages()
    {
        using var server = await ConnectAsync();

        for (var message = 0; message < 20; message++)
        {
            await server.SendAsync(HeldBufferTests.Frame(5, message));
            // The count includes the connect event: message 0 waits for 2 events. Waiting each
            // time lets a message be fully handled before the next one arrives, when a buffer
            // could be reused.
            scene.StepUntilSocketEvents(message + 2);
        }

        var kept = scene.Calls.Skip(1).Select(call => (ByteBuffer)call.Args[2]!).ToList();
        // ToBytes still includes the two id bytes, so the message number starts at offset 2.
        Assert.Equal(Enumerable.Range(0, 20), kept.Select(buffer => BinaryPrimitives.ReadInt32LittleEndian(buffer.ToBytes().AsSpan(2))));
    }

    [Fact]
    public void Every_event_queued_before_a_frame_is_delivered_in_that_frame_in_order()
    {
        scene.Shell.Host.Step(1);
        // Each delivered event adds one 9 while the frame is handing events out. Three deliveries
        // leave three of them for the next frame, hence 6 in total below.
        scene.OnCall = _ => NetworkManager.AddEvent(Run, 9, new ByteBuffer([9, 0]));
        foreach (var id in new byte[] { 5, 3, 7 })
        {
            NetworkManager.AddEvent(Run, id, Received(id));
        }

        scene.Shell.Host.Step(1);
        Assert.Equal([(5, "05"), (3, "03"), (7, "07")], scene.SocketEvents);

        // Events added while the frame's events are handed out wait for the next frame.
        scene.OnCall = null;
        // The hook is cleared first, or the three 9s would queue three more.
        scene.Shell.Host.Step(1);
        Assert.Equal(6, scene.SocketEvents.Count);
        Assert.All(scene.SocketEvents[3..], e => Assert.Equal(9, e.Code));
    }

    [Fact]
    public void A_refused_connect_gives_102()
    {
        // Closes the listener while AppConst still names its port, so the connect is refused.
        scene.Peer.Dispose();

        scene.Manager.SendConnect();
        scene.StepUntilSocketEvents(1);

        // The failure event carries its own code as a 16-bit little-endian number: 102 = 0x66
        // gives 6600.
        Assert.Equal([(102, "w:6600")], scene.SocketEvents);
    }

    [Fact]
    public async Task The_peer_closing_gives_103()
    {
        var server = await ConnectAsync();

        server.Shutdown(SocketShutdown.Both);
        server.Dispose();
        scene.StepUntilSocketEvents(2);

        // 103 = 0x67, written low byte first, gives 6700.
        Assert.Equal([(101, "w:"), (103, "w:6700")], scene.SocketEvents);
    }

    [Fact]
    public async Task Connecting_again_closes_the_open_connection_and_an_oversize_message_keeps_it()
    {
        using var first = await ConnectAsync();

        scene.Manager.SendConnect();
        using var second = await scene.Peer.AcceptAsync();
        Assert.True(await NetworkManagerScene.SeesCloseAsync(first));
        // Replacing a connection is no disconnect for the scripts: they see a second 101 and no
        // 103 for the first.
        scene.StepUntilSocketEvents(2);

        var oversize = new ByteBuffer();
        oversize.WriteBytes(new byte[ushort.MaxValue]);
        scene.Manager.SendMessage(oversize);
        var small = new ByteBuffer();
        small.WriteShort(1);
        scene.Manager.SendMessage(small);

        // These are the first bytes the peer gets on this connection, so nothing of the oversize
        // message went out before the small one.
        Assert.Equal("02000100", await RawPeer.ReadHexAsync(second, 4));
        Assert.Equal([(101, "w:"), (101, "w:")], scene.SocketEvents);
    }

    [Fact]
    public async Task Destroying_the_manager_drops_its_queued_events_and_closes_its_connection()
    {
        using var server = await ConnectAsync();
        using var log = new LogCapture();
        ByteBuffer[] queued = [Received(1), Received(2)];
        // No frame is stepped after these two adds, so both events are still queued when the
        // manager is removed.
        NetworkManager.AddEvent(Run, 1, queued[0]);
        NetworkManager.AddEvent(Run, 2, queued[1]);

        scene.Shell.World.MainThread.Adopt();   // the test went on on another thread after its await
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        // With the manager gone there is no queue to take the event; it is dropped with a warning
        // that names its code.
        NetworkManager.AddEvent(Run, 3, Received(3));
        scene.Shell.Host.Step(2);

        Assert.Equal([(101, "w:")], scene.SocketEvents);
        Assert.All(queued, buffer => Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes()));
        Assert.True(await NetworkManagerScene.SeesCloseAsync(server));
        Assert.Contains(log.Entries, e => e.Text == "~NetworkManager was destroy");
        Assert.Contains(log.Warnings, text => text.Contains("event 3 was dropped"));
    }

    [Fact]
    public void A_manager_destroyed_by_a_script_mid_frame_hands_out_no_more_events()
    {
        scene.Shell.Host.Step(1);
        // Removes the manager from inside the delivery of event 1, while event 2 is waiting in the
        // same batch.
        scene.OnCall = _ => AppFacade.Instance.RemoveManager(ManagerName.Network);
        NetworkManager.AddEvent(Run, 1, Received(1));
        NetworkManager.AddEvent(Run, 2, Received(2));

        scene.Shell.Host.Step(1);

        Assert.Equal([(1, "01")], scene.SocketEvents);
    }

    [Fact]
    public void Script_calls_go_to_the_Network_function_of_the_GameManager_table()
    {
        object?[] args = ["hero", 3];

        scene.Manager.OnInit();
        scene.Manager.CallMethod("Move", args);
        scene.Manager.Unload();

        // The method name travels as the first argument and its arguments as one nested array,
        // which is empty for Start and Unload.
        Assert.Equal(
            [("GameManager", "Network", "Start", 0), ("GameManager", "Network", "Move", 2), ("GameManager", "Network", "Unload", 0)],
            scene.Calls.Select(c => (c.Module, c.Func, (string)c.Args[0]!, ((object?[])c.Args[1]!).Length)));
        // The caller's array is passed on as the same object, not as a copy.
        Assert.Same(args, scene.Calls[1].Args[1]);
    }

    /// <summary>
    /// The body repeats the id, so the first read in RecordingQueue.Describe matches whether the
    /// buffer stands before or after its id bytes.
    /// </summary>
    private static ByteBuffer Received(byte id) => new([id, 0, id]);

    /// <summary>
    /// Meant for the first connect of a test: it waits for one event in total, which an earlier
    /// connect would already have supplied.
    /// </summary>
    private async Task<Socket> ConnectAsync()
    {
        scene.Manager.SendConnect();
        var server = await scene.Peer.AcceptAsync();
        scene.StepUntilSocketEvents(1);
        return server;
    }
}
