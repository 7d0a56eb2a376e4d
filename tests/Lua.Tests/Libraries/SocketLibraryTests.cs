/*
 * Checks the socket.core module over real loopback connections. The constructor starts a Lua
 * machine and an echo server that runs in the background and sends back whatever it receives;
 * client tests connect to it through EchoPort, while the server, select and UDP tests create both
 * ends inside one Lua chunk. Run executes a chunk and returns its first result or error text.
 * Dispose cancels the shared token, which ends the accept loop and the pending reads.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using Fernwhistle.TestSupport;

namespace Fernwhistle.Lua.Tests.Libraries;

/// <summary>socket.core against real peers on 127.0.0.1: an echo server of the test's own, and the library's own servers.</summary>
public sealed class SocketLibraryTests : IDisposable
{
    private readonly LuaMachine machine;
    /// <summary>
    /// Port 0 lets the system choose a free port, so test runs do not collide on a fixed number.
    /// </summary>
    private readonly TcpListener echo = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public SocketLibraryTests()
    {
        machine = new LuaMachine(new ScriptFiles());
        LuaOpeners.OpenAll(machine);
        machine.Start();
        // WAIT is how long a chunk waits for what a peer must send: generous, because a loaded machine can hold
        // the echo back for seconds, and a chunk that gives up early sees an empty read instead of the data.
        machine.DoString("socket = require 'socket.core' WAIT = 60");
        // The listener must be started before accepting, and the chosen port can be read only from
        // then on. The echo task is not awaited: it runs until Dispose.
        echo.Start();
        _ = EchoAsync();
    }

    private int EchoPort => ((IPEndPoint)echo.LocalEndpoint).Port;

    /// <summary>
    /// Cancels first so that pending accepts and reads end, and disposes the token source last
    /// because the echo tasks still use its token.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        echo.Stop();
        machine.Dispose();
        stop.Dispose();
    }

    private async Task EchoAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await echo.AcceptTcpClientAsync(stop.Token);
                // Serves each client in its own task, so that an idle connection does not keep the
                // next one from being accepted.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        int n;
                        // A read of zero bytes means that the client has closed its sending side,
                        // which ends the echo.
                        while ((n = await stream.ReadAsync(buffer, stop.Token)) > 0)
                        {
                            // Sends back only the n bytes just read; the rest of the buffer may
                            // hold data from an earlier, longer read.
                            await stream.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                        }
                    }
                });
            }
        }
        catch (Exception failure) when (failure is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    /// <summary>
    /// Keeps only the first result, so chunks use select(2, ...) to expose the error text that
    /// socket calls return after nil.
    /// </summary>
    private object? Run(string chunk)
    {
        machine.DoString($"function evaluate() local ok, v = pcall(function() {chunk} end) return v end");
        return machine.CallFunction("evaluate")![0];
    }

    /// <summary>
    /// Line reads drop the line ending, including '\r'. The prefix counts towards the requested
    /// size, so receive(3, 'x') takes only 'de' from the stream. The partial-data rows first wait
    /// in select until the echo arrives and only then set the short timeout, so the partial text is
    /// not empty. send with bounds 3 and 5 transmits '234' and returns the last index, 5;
    /// math.tointeger keeps it from printing as 5.0.
    /// </summary>
    [Theory]
    [InlineData("c:send('hello\\r\\nworld\\n') return c:receive() .. '|' .. c:receive('*l')", "hello|world")]
    [InlineData("c:send('abcdef') return c:receive(3) .. c:receive(3, 'x')", "abcxde")]
    [InlineData("c:send('xy') socket.select({ c }, nil, WAIT) c:settimeout(0.2) local v, e, partial = c:receive(5) return tostring(v) .. e .. partial", "niltimeoutxy")]
    [InlineData("c:send('no end') socket.select({ c }, nil, WAIT) c:settimeout(0.2) local v, e, partial = c:receive() return e .. ':' .. partial", "timeout:no end")]
    [InlineData("return math.tointeger(c:send('0123456789', 3, 5)) .. c:receive(3)", "5234")]
    [InlineData("c:settimeout(0) return select(2, c:receive(1))", "timeout")]
    [InlineData("local ip, port, family = c:getpeername() return ip .. family", "127.0.0.1inet")]
    [InlineData("c:close() return select(2, c:send('x'))", "closed")]
    [InlineData("return tostring(c):match('^tcp{client}: 0x') ~= nil", true)]
    public void Tcp_client_against_an_echo_server(string chunk, object expected)
    {
        Assert.Equal(expected, Run($"local c = assert(socket.connect('127.0.0.1', {EchoPort})) c:settimeout(WAIT) {chunk}"));
    }

    /// <summary>
    /// Nothing is expected to listen on the free port, so the connection is refused. The .invalid
    /// domain is reserved and never resolves.
    /// </summary>
    [Fact]
    public void Refused_connections_and_unknown_hosts_give_the_library_errors()
    {
        var port = LoopbackPorts.Free();
        Assert.Equal("connection refused", Run($"return select(2, socket.connect('127.0.0.1', {port}))"));
        Assert.Equal("host or service not provided, or not known", Run("return select(2, socket.connect('no-such-host.invalid', 80))"));
    }

    /// <summary>
    /// One script can play both sides because the system completes a loopback connection before
    /// accept is called. The table from select is also keyed by socket, giving conn's index as 1.0.
    /// With a timeout of 0 the second accept returns at once, so the wait is restored before the
    /// next client is accepted. Data sent before a close still arrives, and '*a' reads until that
    /// close.
    /// </summary>
    [Fact]
    public void Servers_select_and_closing_peers()
    {
        Assert.Equal("ping|1.0|timeout|bye|closed|all of it", Run("""
            local server = assert(socket.bind('127.0.0.1', 0))
            local ip, port = server:getsockname()
            local client = assert(socket.connect(ip, port))
            client:settimeout(WAIT)
            server:settimeout(WAIT)
            local conn = assert(server:accept())
            conn:settimeout(WAIT)
            client:send('ping\n')
            local readable = socket.select({ server, conn }, nil, WAIT)
            local first = conn:receive()
            local keyed = readable[conn]
            server:settimeout(0)
            local _, accepted = server:accept()
            conn:send('bye\n')
            local bye = client:receive()
            conn:close()
            local _, closed = client:receive()
            local again = assert(socket.connect(ip, port))
            server:settimeout(WAIT)
            local other = assert(server:accept())
            other:send('all of it')
            other:close()
            again:settimeout(WAIT)
            return table.concat({ first, tostring(keyed), accepted, bye, closed, again:receive('*a') }, '|')
            """));
    }

    /// <summary>
    /// The listening socket has no client waiting, so both lists come back empty and the third
    /// result names the reason.
    /// </summary>
    [Fact]
    public void Select_times_out_with_nothing_ready()
    {
        Assert.Equal("0 0 timeout", Run("""
            local server = assert(socket.bind('127.0.0.1', 0))
            local r, w, e = socket.select({ server }, {}, 0.05)
            return #r .. ' ' .. #w .. ' ' .. e
            """));
    }

    /// <summary>
    /// setpeername fixes b's destination, so it can use plain send and receive. Socket a has no
    /// peer and learns b's address from receivefrom, which it needs in order to reply.
    /// </summary>
    [Fact]
    public void Udp_datagrams_between_two_sockets()
    {
        Assert.Equal("dgram|127.0.0.1|back", Run("""
            local a = socket.udp()
            assert(a:setsockname('127.0.0.1', 0))
            local aip, aport = a:getsockname()
            local b = socket.udp()
            assert(b:setpeername(aip, aport))
            a:settimeout(WAIT) b:settimeout(WAIT)
            assert(b:send('dgram'))
            local data, ip, port = a:receivefrom()
            assert(a:sendto('back', ip, port))
            return data .. '|' .. ip .. '|' .. b:receive()
            """));
    }

    /// <summary>
    /// The time check relies on gettime counting seconds since the Unix epoch. try raises when its
    /// first argument is nil, and protect turns that into ordinary results, nil followed by 'boom'.
    /// </summary>
    [Theory]
    [InlineData("return socket._VERSION", "LuaSocket 3.1.0")]
    [InlineData("return socket.gettime() > 1.7e9", true)]
    [InlineData("return table.concat({ socket.skip(1, 'a', 'b', 'c') }, ',')", "b,c")]
    [InlineData("return (socket.dns.toip('localhost'))", "127.0.0.1")]
    [InlineData("return tostring(socket.tcp()):match('^tcp{master}') ~= nil", true)]
    [InlineData("local f = socket.protect(function() local try = socket.newtry() try(nil, 'boom') end) return select(2, f())", "boom")]
    [InlineData("local t = socket.tcp() assert(t:bind('127.0.0.1', 0)) t:setoption('reuseaddr', true) return t:getoption('reuseaddr')", true)]
    public void Module_functions(string chunk, object expected)
    {
        Assert.Equal(expected, Run(chunk));
    }
}
