/*
 * Runs a headless game against RawPeer, which plays the server. StartGame sets up the managers and
 * the script, then the test sends frames and steps the host until the script has counted them. The
 * script holds on to the buffers of messages 1 and 2 and drops the others, and ReadKept finally
 * reports what those two still give.
 */
using System.Buffers.Binary;
using System.Globalization;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.Net;

/// <summary>
/// Received buffers are reused once nothing can reach them: whatever a script or host code keeps
/// must go on showing its own message while many later ones pass through the same buffers.
/// </summary>
public sealed class HeldBufferTests : IDisposable
{
    /// <summary>
    /// The count rises before the buffer is touched, so an event is counted even if reading it
    /// fails. In ReadKept, pcall turns a failed read into false and a message, so the test can
    /// inspect both.
    /// </summary>
    private const string Script = """
        kept = {}
        count = 0
        _G[".Network"] = function(func, code, buffer)
            if func ~= "OnSocket" then return end
            count = count + 1
            if code == 1 then
                kept.open = buffer
            elseif code == 2 then
                kept.closed = buffer
                buffer:Close()
            else
                buffer:ReadInt()
            end
            -- Every other buffer becomes unreachable at once and goes back to be reused.
            collectgarbage()
        end
        function Count() return count end
        function ReadKept()
            local first, second = kept.open:ReadInt(), kept.open:ReadInt()
            local more, overrun = pcall(kept.open.ReadInt, kept.open)
            local open, closed = pcall(kept.closed.ReadInt, kept.closed)
            return first, second, more, overrun, open, closed
        end
        """;

    /// <summary>
    /// Sent in three rounds, so it must stay divisible by 3 for the expected counts to come out
    /// whole.
    /// </summary>
    private const int LaterMessages = 300;

    private readonly HeadlessHost host = new();
    private readonly RawPeer peer = new();
    private LuaMachine lua = null!;

    public void Dispose()
    {
        // The async test may end on another thread, so this one takes over the world before it is
        // torn down. The facade is forgotten while its run can still be found through the world.
        host.World.MainThread.Adopt();
        AppFacade.Forget(ShellRun.Of(host.World));
        host.Shutdown();
        peer.Dispose();
    }

    [Fact]
    public async Task A_buffer_a_script_keeps_shows_its_own_message_and_a_closed_one_stays_closed()
    {
        var network = StartGame();
        network.SocketClient.ConnectServer("127.0.0.1", peer.Port);
        using var server = await peer.AcceptAsync();
        host.World.MainThread.Adopt();   // the test went on on another thread after its await

        server.Send(Frame(1, 111, 112));
        server.Send(Frame(2, 222, 223));

        // The connect event, then the two messages.
        StepUntilScriptsSaw(3);
        for (var round = 0; round < 3; round++)
        {
            // One hundred frames of 16 bytes go out in a single send, so the receiver has to split
            // them itself. Their 333 and 0x33333333 would show up in the kept buffer if it had
            // been reused.
            server.Send(Enumerable.Range(0, LaterMessages / 3).SelectMany(i => Frame(3, 333, i, 0x3333_3333)).ToArray());
            // The totals waited for are 103, 203 and 303: the connect event and two kept messages,
            // plus 100 for each round.
            StepUntilScriptsSaw(3 + ((round + 1) * LaterMessages / 3));
        }

        var results = lua.CallFunction("ReadKept")!;
        // The values come in ReadKept's return order: two integers, then the failed third read and
        // its message, then the failed read of the closed buffer and its message.
        Assert.Equal([111L, 112L, false], results[..3]);
        Assert.Contains("only 0 remain", (string)results[3]!);
        Assert.Equal(false, results[4]);
        Assert.Contains("closed", (string)results[5]!);
    }

    private NetworkManager StartGame()
    {
        // The order matters: managers added by type need the host object, and the command and the
        // script's handler must be in place before the network manager can deliver an event.
        host.World.CreateObject(Facade.ManagerHostName);
        var facade = AppFacade.Of(ShellRun.Of(host.World));
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, () => new SocketCommand(facade.Shell));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        lua = facade.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        lua.Start();
        lua.DoString(Script);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        host.Step(2);
        return facade.GetManager<NetworkManager>(ManagerName.Network)!;
    }

    private void StepUntilScriptsSaw(int events) =>
        host.StepUntilReal(() => Convert.ToInt32(lua.CallFunction("Count")![0], CultureInfo.InvariantCulture) >= events, NetworkManagerScene.Patience);

    /// <summary>One frame: its length, the message id, then the integers.</summary>
    internal static byte[] Frame(ushort code, params int[] body)
    {
        var frame = new byte[4 + (4 * body.Length)];
        // The length leaves out its own two bytes: two integers make a 12-byte frame with length
        // 10. It has to fit 16 bits, as the cast would drop anything above.
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(frame.Length - 2));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), code);
        for (var i = 0; i < body.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4 + (4 * i)), body[i]);
        }

        return frame;
    }
}
