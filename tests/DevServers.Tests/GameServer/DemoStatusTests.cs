/*
 * Sends a player status, encoded by the sample's Lua scripts, through the real client to the demo
 * server, and has the scripts decode the reply. Lua and C# pass the messages to one another as hex
 * text, while the socket carries raw bytes behind a message id. A second test sends bytes that are
 * no valid message and expects the connection to end. Server and Lua machine are both set up
 * before a test and released after it.
 */
using System.Net;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.DevServers.Tests.GameServer;

/// <summary>The status exchange as the sample plays it: pb in the scripts on one side, the coded streams in the server on the other.</summary>
public sealed class DemoStatusTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly DemoGameServer server = new(TimeSpan.FromMinutes(1));
    private readonly LuaMachine machine = new(new SampleScripts());

    public Task InitializeAsync()
    {
        server.Start(IPAddress.Loopback, 0);
        // The order matters: the libraries must be open and the machine started before the script
        // below can call require and use pb.
        LuaOpeners.OpenAll(machine);
        machine.Start();
        // Defines globals that the tests call by name. pb is global too, so Encode and Summary
        // share the schema loaded here. The second item always has a count of 4; the caller
        // chooses the level and the first count.
        machine.DoString("""
            pb = require("Logic.Schema").Load()
            function Encode(level, count) return pb.tohex(pb.encode("demo.PlayerStatus", { name = "小明", level = level, items = { { id = 1, count = count }, { id = 2, count = 4 } } })) end
            function Summary(hex) local reply = pb.decode("demo.StatusReply", pb.fromhex(hex)) return reply.summary .. "|" .. reply.item_count .. "|" .. reply.total end
            """);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        machine.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_status_encoded_by_the_scripts_is_summarised_by_the_server()
    {
        using var queue = new NetworkEventQueue();
        using var client = new SocketClient(queue);
        client.ConnectServer("127.0.0.1", server.Port);
        await NextAsync(queue, Protocal.Connect);
        var status = new ByteBuffer();
        status.WriteShort(DemoMessageId.Status);
        // pb.tohex puts spaces between the bytes, and Convert.FromHexString rejects them.
        status.WriteBytes(Convert.FromHexString(((string)machine.CallFunction("Encode", 7L, 11L)![0]!).Replace(" ", "", StringComparison.Ordinal)));
        client.SendMessage(status);

        var reply = await NextAsync(queue, DemoMessageId.StatusReply);
        var summary = machine.CallFunction("Summary", Convert.ToHexString(reply.ReadBytes()))![0];
        // Level 7 is passed through; the items count 11 + 4 = 15 pieces of 2 kinds.
        Assert.Equal("小明 Lv.7：2 种物品，共 15 件|2|15", summary);
    }

    [Fact]
    public async Task A_status_that_is_not_a_message_closes_the_connection()
    {
        using var queue = new NetworkEventQueue();
        using var client = new SocketClient(queue);
        client.ConnectServer("127.0.0.1", server.Port);
        await NextAsync(queue, Protocal.Connect);
        var status = new ByteBuffer();
        status.WriteShort(DemoMessageId.Status);
        // In protobuf, 0A opens field 1 as length-delimited and 7F announces 127 bytes, but only
        // one follows.
        status.WriteBytes([0x0A, 0x7F, 0x01]);
        client.SendMessage(status);

        // The client may report the end of the connection as either event, so both count.
        await NextAsync(queue, Protocal.Disconnect, Protocal.Exception);
    }

    /// <summary>
    /// Returns the buffer of the first event with one of the codes. The buffer doubles as the found
    /// mark, so a matching event must carry one. Everything else drained meanwhile is lost.
    /// </summary>
    private static async Task<ByteBuffer> NextAsync(NetworkEventQueue queue, params int[] codes)
    {
        var deadline = DateTime.UtcNow + Patience;
        ByteBuffer? found = null;
        while (found is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the expected event did not arrive");
            queue.DrainInto((code, buffer) =>
            {
                if (found is null && codes.Contains(code))
                {
                    found = buffer;
                }
            });
            await Task.Delay(5);
        }

        return found;
    }

    /// <summary>The sample's scripts, read from the source tree.</summary>
    private sealed class SampleScripts : ILuaLoader
    {
        /// <summary>
        /// Null tells the machine that there is no such script.
        /// </summary>
        public byte[]? ReadFile(string fileName)
        {
            var path = RepositoryFiles.Path(Path.Combine("samples", "demo", "scripts", fileName));
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
    }
}
