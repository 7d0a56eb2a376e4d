/*
 * Sends the DISPATCH_MESSAGE command through AppFacade and checks what arrives at the script gate,
 * which the scene replaces with a recorder. No socket traffic is needed, because the tests build
 * the NetworkEvent themselves.
 */
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Tests.Net;

public sealed class SocketCommandTests : IDisposable
{
    private readonly NetworkManagerScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void DispatchMessage_passes_the_event_to_the_global_network_entry()
    {
        var buffer = new ByteBuffer([0x2A, 0x00, 0x07]);
        // Steps over the id, as for a received message, so that the recorder's next read gives the
        // body byte 07.
        buffer.ReadShort();

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new NetworkEvent(42, buffer));
        // A null body is ignored without an error, so the single recorded call below belongs to
        // the first command.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);

        var (module, func, args) = Assert.Single(scene.Calls);
        Assert.Equal(("", "Network"), (module, func));
        Assert.Equal(["OnSocket", 42, buffer], args);
        Assert.Equal([(42, "07")], scene.SocketEvents);
    }

    [Fact]
    public void A_body_that_is_not_a_socket_event_is_refused_with_its_type()
    {
        var error = Assert.Throws<ArgumentException>(() => AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, "text"));

        Assert.Contains("String", error.Message);
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public void Without_a_script_host_the_event_finds_no_script()
    {
        // Swaps the recorder for the real call path. With no script host running, the command must
        // finish without throwing and the direct call gives null.
        ShellRun.Of(scene.Shell.World).ScriptGate = (module, func, args) => Util.CallMethod(module, func, args);

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new NetworkEvent(101, new ByteBuffer()));

        Assert.Null(ScriptCalls.CallMethod(ShellRun.Of(scene.Shell.World), "", "Network", "OnSocket"));
    }
}
