/*
 * Holds short Lua chunks that use sockets and hands them in suites to DifferentialRun.AssertSame,
 * which is where the two machines' outcomes are compared. Each chunk runs behind a prelude made of
 * the port numbers of a live ScriptedPeer followed by the shared Lua helpers, so the tables can
 * stay static and name ports only through the globals PEER, UDP_ECHO and REFUSED. Three tests pass
 * a table of name and code pairs through Run; the fourth generates its cases from method names and
 * appends the known differences. The peer has to be listening before a suite starts and stay up
 * until it ends, which its lifetime as an instance field, released in Dispose, provides. Values
 * that change from run to run, such as descriptors, local ports and ages, are mostly reduced
 * inside the Lua to booleans, types or dropped results.
 */
namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// The same socket scripts through LuaSocket on stock Lua 5.4 and through ours, against the same peers on
/// 127.0.0.1: results, classes and messages. Addresses and ports that differ between runs are not compared.
/// </summary>
public sealed class SocketDifferentialTests : IDisposable
{
    /// <summary>
    /// Lua prelude shared by the suites. peer() ends its command with '\n' because ScriptedPeer
    /// reads its first line up to that byte before it acts. kind() cuts a tostring result at the
    /// first colon, so the address that follows is not compared. pair() can connect before it
    /// accepts on one thread because the listening socket completes the handshake from its backlog,
    /// and it also returns the server so the caller can keep it. readable() waits for data but
    /// consumes none. PEER is looked up when peer() is called, so it must be a global by then.
    /// </summary>
    private const string Helpers = """
        socket = require 'socket.core'
        pack = table.pack
        -- How long a case waits for what its peer must send: a loaded machine can hold the peer back for
        -- seconds, and a case that gives up early compares an empty read with the other machine's data.
        WAIT = 60
        -- A connection to the scripted peer, which behaves as the command line asks.
        function peer(command)
          local c = assert(socket.connect('127.0.0.1', PEER))
          c:settimeout(WAIT)
          assert(c:send(command .. '\n'))
          return c
        end
        function kind(object) return (tostring(object):match('^[^:]*')) end
        function server()
          local s = socket.tcp()
          assert(s:bind('127.0.0.1', 0))
          assert(s:listen())
          s:settimeout(WAIT)
          local _, port = s:getsockname()
          return s, port
        end
        function pair()
          local s, port = server()
          local c = socket.tcp()
          c:settimeout(WAIT)
          assert(c:connect('127.0.0.1', port))
          local a = assert(s:accept())
          a:settimeout(WAIT)
          return c, a, s
        end
        function readable(object) socket.select({ object }, nil, WAIT) end
        function objects()
          local master = socket.tcp()
          local s, port = server()
          local client = socket.connect('127.0.0.1', port)
          return { master = master, server = s, client = client }
        end
        """;

    /// <summary>
    /// Each name becomes one probe in the method class test, so a method added to TCP objects needs
    /// its name here to have its self check compared. A name absent from both machines would not
    /// show up as such: pcall of nil fails alike on both sides. The separate "tcp method names"
    /// case covers the other direction by listing the keys of the real __index table. setfd is left
    /// out here and filtered there, because it is handled as a known difference.
    /// </summary>
    private static readonly string[] TcpMethodNames =
    [
        "accept", "bind", "close", "connect", "dirty", "getfamily", "getfd", "getoption", "getpeername", "getsockname",
        "getstats", "gettimeout", "listen", "receive", "send", "setoption", "setpeername", "setsockname", "setstats",
        "settimeout", "shutdown",
    ];

    /// <summary>
    /// Differs from the TCP list by dropping the seven names accept, bind, connect, getstats,
    /// listen, setstats and shutdown, and adding receivefrom and sendto. The probes read the
    /// function from a fresh, unconnected object and pass 42 as self, so they test only a self of
    /// the wrong type. A real UDP object in the wrong state, such as send before setpeername or
    /// sendto after it, is covered by the "udp bad self" cases in UdpCases.
    /// </summary>
    private static readonly string[] UdpMethodNames =
    [
        "close", "dirty", "getfamily", "getfd", "getoption", "getpeername", "getsockname", "gettimeout", "receive",
        "receivefrom", "send", "sendto", "setoption", "setpeername", "setsockname", "settimeout",
    ];

    /// <summary>
    /// Each entry is a label and the body of a Lua chunk whose returned values are what gets
    /// compared. Extra parentheses cut a call to its first value, while pack keeps nils and the
    /// count in n. In the finalizer case n starts at 0 and becomes the argument count plus 10, so
    /// 10 means it ran with no arguments and 0 means it never ran; f() stands before n in the
    /// return list so that n is read afterwards. The gettime case returns only a number type and a
    /// comparison, as the clock differs between runs. The .invalid names use a reserved domain that
    /// does not resolve.
    /// </summary>
    private static readonly (string Name, string Code)[] ModuleCases =
    [
        ("version and constants", "return socket._VERSION, socket._DATAGRAMSIZE, socket._SETSIZE, socket._SOCKETINVALID, type(socket.__unload)"),
        ("gettime", "return math.type(socket.gettime()), socket.gettime() > 1.7e9"),
        ("skip", "return pack(socket.skip(1, 'a', 'b', 'c')), select('#', socket.skip(5, 1)), socket.skip(0, 'x')"),
        ("skip bad count", "return (socket.skip('x'))"),
        ("sleep zero and negative", "return socket.sleep(0), socket.sleep(-1)"),
        ("sleep bad", "return (socket.sleep('x'))"),
        ("dns toip", "return (socket.dns.toip('127.0.0.1')), (socket.dns.toip('localhost'))"),
        ("dns toip unknown", "return socket.dns.toip('no.such.host.invalid')"),
        ("dns gethostname", "return type(socket.dns.gethostname())"),
        ("dns getaddrinfo", "return socket.dns.getaddrinfo('127.0.0.1')"),
        ("dns getaddrinfo unknown", "return socket.dns.getaddrinfo('no.such.host.invalid')"),
        ("dns tohostname", "return (socket.dns.tohostname('127.0.0.1'))"),
        ("dns tohostname unknown", "return socket.dns.tohostname('no.such.host.invalid')"),
        ("dns getnameinfo", "return socket.dns.getnameinfo('127.0.0.1')"),
        ("dns toip resolved", "local ip, resolved = socket.dns.toip('127.0.0.1') return ip, resolved"),
        ("dns bad argument", "return pcall(function() return (socket.dns.toip({})) end)"),
        ("dns keys", "local k = {} for name in pairs(socket.dns) do k[#k + 1] = name end table.sort(k) return table.concat(k, ' ')"),
        ("protect passes results", "return socket.protect(function(...) return ... end)(1, nil, 3)"),
        ("protect catches try", "return socket.protect(function() socket.newtry()(nil, 'boom') end)()"),
        ("protect catches try of false", "return socket.protect(function() socket.newtry()(false) end)()"),
        ("protect re-raises strings", "return pcall(socket.protect(function() error('plain') end))"),
        ("protect re-raises tables", "local t = {'x'} local ok, e = pcall(socket.protect(function() error(t) end)) return ok, e == t"),
        ("protect re-raises nil", "return pcall(socket.protect(function() error() end))"),
        ("protect of a non-function", "return type(socket.protect(1)), pcall(socket.protect(1))"),
        ("try passes all values", "return socket.newtry()(1, nil, 3)"),
        ("try error object", "local ok, e = pcall(socket.newtry(), nil, 'why') return ok, type(e), e[1], getmetatable(e)"),
        ("try runs the finalizer", "local n = 0 local f = socket.protect(function() socket.newtry(function(...) n = select('#', ...) + 10 end)(nil, 'x') end) return f(), n"),
        ("try skips the finalizer on success", "local n = 0 socket.newtry(function() n = 1 end)(true) return n"),
        ("finalizer error passes protect", "return pcall(socket.protect(function() socket.newtry(function() error('in finalizer', 0) end)(nil, 'boom') end))"),
        ("nested protect", "return socket.protect(function() return socket.protect(function() socket.newtry()(nil, 'inner') end)() end)()"),
        ("protect with a coroutine", "local f = socket.protect(function() coroutine.yield(1) return 2 end) local co = coroutine.wrap(f) return co(), co()"),
    ];

    /// <summary>
    /// Cases that expect missing data use "hold", which keeps the connection open; with "send" the
    /// same read would end in a close. The partial-data cases call readable(c) before
    /// settimeout(0.1), otherwise a slow peer could leave the partial empty. A prefix counts
    /// towards the size: receive(10, '123456') needs only four more bytes and gives '1234561234'.
    /// Sent statistics include the command line, so "stats" counts 5 for 'echo\n' plus 6 for
    /// '12345\n', 11 in all. REFUSED + 65536 has the same low 16 bits as REFUSED, which shows how
    /// an oversized port is treated. "large echo" sends 200,000 bytes before reading any, so its
    /// size must fit what the socket buffers absorb.
    /// </summary>
    private static readonly (string Name, string Code)[] TcpCases =
    [
        ("fresh master", "local t = socket.tcp() return kind(t), t.class, t:getfd(), t:dirty()"),
        ("names of unbound objects", "return pack(socket.tcp4():getsockname()), pack(socket.tcp6():getsockname())"),
        ("families", "return socket.tcp():getfamily(), socket.tcp4():getfamily(), socket.tcp6():getfamily(), kind(socket.tcp4()), kind(socket.tcp6())"),
        ("metatable", "local mt = getmetatable(socket.tcp()) return mt.__name, mt['tcp{any}'], mt['select{able}'], type(mt.__index), type(mt.__gc), type(mt.__tostring)"),
        ("metatables by class", "local o = objects() return getmetatable(o.master).__name, getmetatable(o.server).__name, getmetatable(o.client).__name, o.server.class, o.client.class"),
        ("bad self as a method", "local o = objects() return pcall(function() return (o.master:send('x')) end)"),
        ("bad self accept", "local o = objects() return pcall(function() return (o.client:accept()) end)"),
        ("bad self listen", "local o = objects() return pcall(function() return (o.client:listen()) end)"),
        ("bad argument of a method", "local c = peer('drain') return pcall(function() return (c:send({})) end)"),
        ("bad argument of a method with no value", "local c = peer('drain') return pcall(function() return (c:send()) end)"),
        ("receive lines", "local c = peer('send one\\r\\ntwo\\nthree') return pack(c:receive()), pack(c:receive('*l')), pack(c:receive())"),
        ("receive counts", "local c = peer('send 1234567890') return pack(c:receive(4)), pack(c:receive(3)), pack(c:receive(10))"),
        ("receive counts the prefix", "local c = peer('hold 1234') return pack(c:receive(10, '123456'))"),
        ("receive prefix as long as the count", "local c = peer('hold xyz') return pack(c:receive(3, 'abc')), pack(c:receive(2, 'abcdef')), pack(c:receive(3))"),
        ("receive zero", "local c = peer('hold ab') return pack(c:receive(0)), pack(c:receive(0, 'pre')), pack(c:receive(2))"),
        ("receive all", "local c = peer('send abc') return pack(c:receive('*a')), pack(c:receive('*a')), pack(c:receive())"),
        ("receive all of nothing", "local c = peer('send ') return pack(c:receive('*a'))"),
        ("receive all with a prefix", "local c = peer('send abc') return pack(c:receive('*a', '>')), pack(c:receive('*a', '>'))"),
        ("receive line with a prefix", "local c = peer('send b\\nc') return pack(c:receive('*l', 'a')), pack(c:receive('*l', 'x'))"),
        ("receive patterns without a star", "local c = peer('send a\\nb') return pcall(function() return pack(c:receive('l')) end)"),
        ("receive long pattern names", "local c = peer('send a\\nb') return pack(c:receive('*line')), pack(c:receive('*all'))"),
        ("receive bad pattern", "local c = peer('hold x') return pcall(function() return (c:receive('x')) end)"),
        ("receive negative count", "local c = peer('hold x') return pcall(function() return (c:receive(-1)) end)"),
        ("receive table pattern", "local c = peer('hold x') return pcall(function() return (c:receive({})) end)"),
        ("receive float count", "local c = peer('hold abcdef') return pack(c:receive(2.7))"),
        ("receive numeric text count", "local c = peer('hold abcdef') return pack(c:receive('3'))"),
        ("receive timeout keeps the partial", "local c = peer('hold abc') readable(c) c:settimeout(0.1) return pack(c:receive(5))"),
        ("receive line timeout keeps the partial", "local c = peer('hold no end') readable(c) c:settimeout(0.1) return pack(c:receive())"),
        ("receive polls at time-out zero", "local c = peer('hold') c:settimeout(0) return pack(c:receive(1))"),
        ("receive after the peer closed", "local c = peer('send ') return pack(c:receive()), pack(c:receive(1))"),
        ("receive after a reset", "local c = peer('reset') readable(c) return pack(c:receive())"),
        ("send ranges", "local c = peer('drain') return pack(c:send('abcdef')), pack(c:send('abcdef', 2)), pack(c:send('abcdef', 2, 4)), pack(c:send('abcdef', -2))"),
        ("send empty ranges", "local c = peer('drain') return pack(c:send('abcdef', 5, 2)), pack(c:send('abcdef', 0, 100)), pack(c:send('')), pack(c:send('abc', 10))"),
        ("send float indexes", "local c = peer('drain') return pack(c:send('abcdef', 2.5, 4.9))"),
        ("carriage returns inside a line", "local c = peer('send a\\rb\\r\\nc\\r') return pack(c:receive()), pack(c:receive())"),
        ("large echo", "local c = peer('echo') local data = string.rep('0123456789', 20000) local sent = pack(c:send(data)) local back = c:receive(#data) return sent, back == data, pack(c:getstats())[2]"),
        ("echo round trip", "local c = peer('echo') c:send('ping\\n') return pack(c:receive())"),
        ("stats", "local c = peer('echo') c:send('12345\\n') c:receive() local r, s, age = c:getstats() return r, s, math.type(age), age >= 0"),
        ("setstats", "local c = peer('echo') local set = c:setstats(10, 20, 0) local r, s, age = c:getstats() return set, r, s, age < 1"),
        ("close", "local c = peer('drain') return c:close(), c:close(), kind(c), c.class, c:getfd(), pack(c:receive()), pack(c:send('x'))"),
        ("closed master", "local t = socket.tcp() t:close() return kind(t), pack(t:connect('127.0.0.1', PEER)), t.class, (t:getsockname()), select(2, t:getpeername()) == PEER"),
        ("closed master bound", "local t = socket.tcp() t:close() return pack(t:bind('127.0.0.1', 0)), pack(t:listen())"),
        ("shutdown", "local c = peer('echo') return c:shutdown('send'), pack(c:receive('*a'))"),
        ("shutdown modes", "local c = peer('drain') return c:shutdown('receive'), c:shutdown('both'), c:shutdown()"),
        ("shutdown bad mode", "local c = peer('drain') return pcall(function() return (c:shutdown('bogus')) end)"),
        ("peer and own names", "local c = peer('drain') local ip, port, family = c:getpeername() local lip, lport, lfamily = c:getsockname() return ip, port == PEER, family, lip, math.type(lport), lfamily"),
        ("names of a master", "local t = socket.tcp() return pack(t:getpeername()), pack(t:getsockname())"),
        ("names of a server", "local s = server() return pack(s:getpeername()), (s:getsockname())"),
        ("connect function", "local c = socket.connect('127.0.0.1', PEER) return kind(c), c.class, c:getfamily()"),
        ("connect by name", "local c = socket.connect('localhost', PEER) return kind(c), (c:getpeername())"),
        ("connect a master by name", "local t = socket.tcp() t:settimeout(WAIT) return t:connect('localhost', PEER), (t:getpeername()), t:getfamily()"),
        ("connect a master by name refused", "local t = socket.tcp() t:settimeout(WAIT) return t:connect('localhost', REFUSED)"),
        ("bind by name", "local t = socket.tcp() return t:bind('localhost', 0), (t:getsockname())"),
        ("connect function refused", "return socket.connect('127.0.0.1', REFUSED)"),
        ("connect function unknown host", "return socket.connect('no.such.host.invalid', 80)"),
        ("connect function ports", "return pack(socket.connect('127.0.0.1', 'x')), pack(socket.connect('127.0.0.1', -1)), pack(socket.connect('127.0.0.1', REFUSED + 65536))"),
        ("connect function bad argument", "return pcall(function() return (socket.connect({}, 1)) end)"),
        ("connect function with a local address", "local c = socket.connect('127.0.0.1', PEER, '127.0.0.1', 0) return kind(c)"),
        ("connect function with a bad family", "return pcall(function() return (socket.connect('127.0.0.1', PEER, nil, nil, 'x')) end)"),
        ("connect refused while waiting", "local t = socket.tcp() t:settimeout(WAIT) return pack(t:connect('127.0.0.1', REFUSED)), t.class, pack(t:connect('127.0.0.1', REFUSED))"),
        ("connect refused without waiting", """
            local t = socket.tcp() t:settimeout(0)
            local first = pack(t:connect('127.0.0.1', REFUSED))
            local r, w, e = socket.select({ t }, { t }, WAIT)
            local err1, err2 = pack(t:getoption('error')), pack(t:getoption('error'))
            return first, t.class, #r, #w, e, err1, err2, pack(t:connect('127.0.0.1', REFUSED))
            """),
        ("connect refused reported by the next connect", """
            local t = socket.tcp() t:settimeout(0)
            local first = pack(t:connect('127.0.0.1', REFUSED))
            socket.select(nil, { t }, WAIT)
            return first, pack(t:connect('127.0.0.1', REFUSED)), pack(t:connect('127.0.0.1', REFUSED))
            """),
        ("connect without waiting", """
            local t = socket.tcp() t:settimeout(0)
            local first = pack(t:connect('127.0.0.1', PEER))
            local _, w = socket.select(nil, { t }, WAIT)
            local second, third = pack(t:connect('127.0.0.1', PEER)), pack(t:connect('127.0.0.1', PEER))
            local err = pack(t:getoption('error'))
            t:settimeout(WAIT) t:send('echo\n') t:send('back\n')
            return first, #w, second, third, err, t.class, pack(t:receive())
            """),
        ("connect unknown host", "return socket.tcp():connect('no.such.host.invalid', 80)"),
        ("connect on a server", "local s = server() return pack(s:connect('127.0.0.1', PEER)), s.class"),
        ("setpeername connects", "local t = socket.tcp() t:settimeout(WAIT) return t:setpeername('127.0.0.1', PEER), t.class"),
        ("getoption error when there is none", "local c = peer('drain') return pack(c:getoption('error'))"),
        ("options of a master", "local t = socket.tcp() return pack(t:getoption('error')), pack(t:getoption('keepalive')), pack(t:setoption('keepalive', true))"),
        ("unknown option of a master", "return pcall(function() return (socket.tcp():getoption('bogus')) end)"),
        ("options of a client", """
            local c = peer('drain')
            return c:setoption('keepalive', true), c:getoption('keepalive'), c:setoption('tcp-nodelay', true), c:getoption('tcp-nodelay'),
              c:setoption('reuseaddr', true), c:getoption('reuseaddr'), c:setoption('keepalive', false), c:getoption('keepalive')
            """),
        ("linger", "local c = peer('drain') return c:setoption('linger', { on = true, timeout = 3 }), c:getoption('linger')"),
        ("linger off", "local c = peer('drain') return c:getoption('linger')"),
        ("unknown option of a client", "local c = peer('drain') return pcall(function() return (c:setoption('bogus', 1)) end)"),
        ("timeouts", "local t = socket.tcp() local a = pack(t:gettimeout()) t:settimeout(1.5) local b = pack(t:gettimeout()) t:settimeout(2, 't') local c = pack(t:gettimeout()) t:settimeout(nil) return a, b, c, pack(t:gettimeout())"),
        ("timeout modes", "local t = socket.tcp() return t:settimeout(1, 'b'), t:settimeout(1, 'r'), pack(t:gettimeout())"),
        ("timeout bad mode", "return pcall(function() return (socket.tcp():settimeout(1, 'x')) end)"),
        ("timeout bad value", "return pcall(function() return (socket.tcp():settimeout('x')) end)"),
        ("bind and listen", "local s = socket.tcp() return pack(s:bind('127.0.0.1', 0)), s.class, pack(s:listen()), s.class, kind(s)"),
        ("bind twice", "local s = socket.tcp() s:bind('127.0.0.1', 0) return pack(s:bind('127.0.0.1', 0))"),
        ("bind in use", "local s = server() local _, port = s:getsockname() return socket.tcp():bind('127.0.0.1', port)"),
        ("bind an address not here", "return socket.tcp():bind('192.0.2.1', 0)"),
        ("bind any address", "local t = socket.tcp() return t:bind('*', 0), (t:getsockname())"),
        ("setsockname binds", "local t = socket.tcp() return t:setsockname('127.0.0.1', 0), t.class, (t:getsockname())"),
        ("listen on an unbound master", "local t = socket.tcp() return pack(t:listen())"),
        ("accept time-out", "local s = server() s:settimeout(0) return pack(s:accept())"),
        ("accept", "local c, a = pair() return kind(a), a.class, (a:getpeername()), a:getfamily()"),
        ("accepted talk", "local c, a = pair() c:send('hi\\n') a:send('there\\n') return pack(a:receive()), pack(c:receive())"),
        ("accepted close", "local c, a = pair() a:close() return pack(c:receive())"),
        ("select a string", "return pcall(function() return (socket.select('wrong')) end)"),
        ("select a string second", "return pcall(function() return (socket.select({}, 'wrong')) end)"),
        ("select a bad time-out", "return pcall(function() return (socket.select(nil, nil, 'x')) end)"),
        ("select nothing", "return pack(socket.select(nil, nil, 0)), pack(socket.select({}, {}, 0))"),
        ("select readable", "local c = peer('hold data') local r, w, e = socket.select({ c }, nil, WAIT) return #r, r[1] == c, r[c], #w, e"),
        ("select writable", "local c = peer('drain') local r, w, e = socket.select(nil, { c }, WAIT) return #r, #w, w[1] == c, w[c], e"),
        ("select both", "local c = peer('hold x') readable(c) local r, w, e = socket.select({ c }, { c }, WAIT) return #r, #w, e"),
        ("select a closed object", "local c = peer('hold x') c:close() return pack(socket.select({ c }, nil, 0))"),
        ("select other values", "local r, w, e = socket.select({ 'x', {} }, nil, 0) return #r, #w, e"),
        ("select buffered data", "local c = peer('send ab\\ncd') local line = c:receive() local r, _, e = socket.select({ c }, nil, 0) return line, c:dirty(), #r, e"),
        ("select a server with a client waiting", "local s, port = server() local c = socket.connect('127.0.0.1', port) local r, _, e = socket.select({ s }, nil, WAIT) return #r, r[1] == s, e"),
        ("select the same object twice", "local c = peer('hold x') readable(c) local r = socket.select({ c, c }, nil, WAIT) return #r"),
        ("ipv6 loopback", """
            local s = socket.tcp6() assert(s:bind('::1', 0)) assert(s:listen()) s:settimeout(WAIT)
            local _, port = s:getsockname()
            local c = socket.tcp6() c:settimeout(WAIT)
            local connected = pack(c:connect('::1', port))
            local a = s:accept()
            local ip, _, family = c:getpeername()
            return connected, ip, family, c:getfamily(), (s:getsockname()), kind(a)
            """),
        ("ipv4 address on an ipv6 object", "local t = socket.tcp6() return t:connect('127.0.0.1', PEER)"),
        ("total time-out", "local c = peer('hold ab') readable(c) c:settimeout(0.1, 't') return pack(c:receive(5))"),
        ("tostring of a server and a client", "local o = objects() return kind(o.server), kind(o.client), kind(o.master)"),
    ];

    /// <summary>
    /// UDP objects may have no system socket until something needs one, so several cases come in
    /// two forms. "udp time-outs" binds first with setsockname and then polls with a time-out of 0,
    /// while "udp without a system socket" polls an object that was never bound. Descriptors are
    /// returned as getfd() &gt;= 0 where one is expected to be open, since the number itself
    /// varies. In "udp receive size" the six bytes 'abcdef' come back as one datagram and
    /// receive(3) takes 'abc'; a datagram is read in one go, so the rest does not wait for another
    /// read. Cases that expect an echo set WAIT, so a lost datagram ends in a time-out and not a
    /// hang.
    /// </summary>
    private static readonly (string Name, string Code)[] UdpCases =
    [
        ("fresh udp", "local u = socket.udp() return kind(u), u.class, u:dirty(), kind(socket.udp4()), kind(socket.udp6())"),
        ("udp metatable", "local mt = getmetatable(socket.udp()) return mt.__name, mt['udp{any}'], mt['select{able}']"),
        ("udp echo", "local u = socket.udp() u:settimeout(WAIT) local sent = pack(u:sendto('hello', '127.0.0.1', UDP_ECHO)) local data, ip, port = u:receivefrom() return sent, data, ip, port == UDP_ECHO"),
        ("udp connected", """
            local u = socket.udp() u:settimeout(WAIT)
            local set = pack(u:setpeername('127.0.0.1', UDP_ECHO))
            local sent = pack(u:send('abc'))
            local ip, port, family = u:getpeername()
            return set, u.class, kind(u), sent, pack(u:receive()), ip, port == UDP_ECHO, family
            """),
        ("udp connected dissolved", "local u = socket.udp() u:setpeername('127.0.0.1', UDP_ECHO) return u:setpeername('*'), u.class"),
        ("udp receive size", "local u = socket.udp() u:settimeout(WAIT) u:setpeername('127.0.0.1', UDP_ECHO) u:send('abcdef') return pack(u:receive(3))"),
        ("udp time-outs", "local u = socket.udp() u:setsockname('127.0.0.1', 0) u:settimeout(0) return pack(u:receive()), pack(u:receivefrom())"),
        ("udp bad self", "local u = socket.udp() return pcall(function() return (u:send('x')) end)"),
        ("udp bad self connected", "local u = socket.udp() u:setpeername('127.0.0.1', UDP_ECHO) return pcall(function() return (u:sendto('x', '127.0.0.1', UDP_ECHO)) end)"),
        ("udp sendto unknown host", "local u = socket.udp() return u:sendto('x', 'no.such.host.invalid', 9)"),
        ("udp setsockname", "local u = socket.udp() return u:setsockname('127.0.0.1', 0), (u:getsockname()), math.type(select(2, u:getsockname()))"),
        ("udp close", "local u = socket.udp() return u:close(), u:close(), kind(u), u:getfd()"),
        ("udp timeouts", "local u = socket.udp() u:settimeout(3) return pack(u:gettimeout())"),
        ("udp options", "local u = socket.udp() u:setsockname('127.0.0.1', 0) return u:setoption('broadcast', true), u:getoption('broadcast'), pack(u:getoption('error'))"),
        ("udp without a system socket", "local u = socket.udp() u:settimeout(0) return u:getfd(), pack(u:getsockname()), pack(u:setoption('broadcast', true)), pack(u:getoption('broadcast')), pack(u:receive()), pack(u:receivefrom()), u:getfamily()"),
        ("udp closed", "local u = socket.udp() u:setsockname('127.0.0.1', 0) u:close() return pack(u:receive()), pack(u:receivefrom()), pack(u:getsockname()), u:getfd(), kind(u)"),
        ("udp closed connected", "local u = socket.udp() u:setpeername('127.0.0.1', UDP_ECHO) u:close() return pack(u:send('x')), pack(u:getpeername()), u.class"),
        ("udp reopened by sendto", "local u = socket.udp() u:close() return u:sendto('x', '127.0.0.1', UDP_ECHO), u:getfd() >= 0"),
        ("udp families", "return socket.udp4():getfamily(), socket.udp6():getfamily(), (socket.udp4():getsockname()), (socket.udp6():getsockname())"),
        ("udp bound twice", "local u = socket.udp() u:setsockname('127.0.0.1', 0) return pack(u:setsockname('127.0.0.1', 0))"),
        ("udp dissolved names", "local u = socket.udp() u:setpeername('127.0.0.1', UDP_ECHO) u:setpeername('*') return u.class, u:getfd() >= 0, (u:getsockname())"),
        ("udp dissolve without a socket", "local u = socket.udp() return u:setpeername('*'), u:getfd()"),
        ("udp select", "local u = socket.udp() u:settimeout(WAIT) u:setpeername('127.0.0.1', UDP_ECHO) u:send('x') readable(u) local r, w, e = socket.select({ u }, { u }, WAIT) return #r, #w, e"),
    ];

    // Deliberate differences, each listed in the README with its reason.
    private static readonly LuaCase[] KnownDifferences =
    [
        new("no setfd", "return type(socket.tcp().setfd), type(socket.udp().setfd)",
            KnownDifference: "setfd is left out: a script cannot hand the library a descriptor of its own"),
        new("bind in the core", "return type(socket.bind)",
            KnownDifference: "socket.bind, which LuaSocket's Lua half adds, is in the core"),
        new("select takes only socket objects", "local c = peer('hold x') readable(c) local proxy = { getfd = function() return c:getfd() end } return #socket.select({ proxy }, nil, 0)",
            KnownDifference: "select takes only this library's objects"),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own peer and
    /// its own ports, and no connection left by one test reaches another. Within one test a single
    /// peer serves the whole suite, and both machines are given the same port numbers. Because it
    /// is an instance field, the static case tables cannot read it; they name the Lua globals, and
    /// the numbers are added only when a suite is built.
    /// </summary>
    private readonly ScriptedPeer peer = new();

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed. Many chunks leave their
    /// sockets open when they return, so "hold", "drain" and "echo" connections may still be
    /// waiting for the client to close; disposing the peer cancels the token those reads wait on
    /// and lets them end. It must not happen while a suite is running, because later cases would
    /// then find PEER refusing connections.
    /// </summary>
    public void Dispose() => peer.Dispose();

    /// <summary>
    /// None of these cases opens a connection, so the peer's ports go unused here; the prelude is
    /// still needed because it sets the socket and pack globals. The DNS cases ask the resolver of
    /// the computer the tests run on. Their answers therefore depend on its configuration, and the
    /// comparison holds because both machines ask the same computer, not because the expected names
    /// or addresses are written down anywhere.
    /// </summary>
    [Fact]
    public void Module_functions_protect_and_newtry_behave_as_luasocket() => Run("socket module", ModuleCases);

    /// <summary>
    /// Cases that call peer() open a fresh connection and choose its behaviour with their own
    /// command, so neither an earlier case nor the other machine can change what they read. Cases
    /// built on server(), pair() or objects() do not use the peer at all: the script is both ends,
    /// on a port the system picks through bind to 0. The "ipv6 loopback" case also relies on the
    /// computer having ::1, since its bind and listen are wrapped in assert.
    /// </summary>
    [Fact]
    public void Tcp_objects_behave_as_luasocket_against_the_same_peers() => Run("socket tcp", TcpCases);

    /// <summary>
    /// The UDP peer takes no command line; it sends each datagram back to the address it came from.
    /// Since each open socket has its own local port, replies meant for one case or one machine do
    /// not arrive at another, although all of them share UDP_ECHO. A new case that needs any other
    /// behaviour from its peer, such as silence or a delayed answer, cannot get it from this echo.
    /// </summary>
    [Fact]
    public void Udp_objects_behave_as_luasocket_against_the_same_peers() => Run("socket udp", UdpCases);

    /// <summary>
    /// Builds 42 cases: 21 TCP probes, 16 UDP probes, the two key listings and the three known
    /// differences. The name accept, for example, gives the case "tcp accept" with the code return
    /// pcall(socket.tcp().accept, 42), whose results are false and the message to compare. pcall is
    /// what turns the raised error into ordinary return values. The probes are interpolated
    /// strings, so a Lua table brace added to one would have to be doubled; the listings are plain
    /// strings and can write {} as it is. The listings sort their keys because pairs visits them in
    /// no fixed order.
    /// </summary>
    [Fact]
    public void Each_method_checks_the_class_luasocket_checks()
    {
        // A number as self: the message names the class (or group) the method wants.
        var cases = TcpMethodNames.Select(name => new LuaCase("tcp " + name, $"return pcall(socket.tcp().{name}, 42)"))
            .Concat(UdpMethodNames.Select(name => new LuaCase("udp " + name, $"return pcall(socket.udp().{name}, 42)")))
            .Concat([
                new("tcp method names", "local names = {} for k in pairs(getmetatable(socket.tcp()).__index) do if k ~= 'setfd' then names[#names + 1] = k end end table.sort(names) return table.concat(names, ' ')"),
                new("udp method names", "local names = {} for k in pairs(getmetatable(socket.udp()).__index) do if k ~= 'setfd' then names[#names + 1] = k end end table.sort(names) return table.concat(names, ' ')"),
            ])
            .Concat(KnownDifferences)
            .ToList();
        // Calls AssertSame directly because these cases are already LuaCase values and some carry
        // a KnownDifference text, which the name and code pairs taken by Run have no place for.
        // The prelude is the same one Run builds, since the "select takes only socket objects"
        // case needs peer() and readable().
        DifferentialRun.AssertSame(new LuaSuite("socket classes", cases, peer.Globals + Helpers));
    }

    /// <summary>
    /// Turns each pair into a LuaCase without a KnownDifference, so an entry in the three tables
    /// cannot be marked as a deliberate deviation; such a case belongs in KnownDifferences. Globals
    /// comes first and ends in a line break, which keeps the last port number apart from the first
    /// word of Helpers: without it, 50123 and socket would run together into a malformed number and
    /// the prelude would not compile. The suite name is passed on unchanged, and an exception from
    /// AssertSame reaches the calling test and fails it.
    /// </summary>
    private void Run(string suite, (string Name, string Code)[] cases) =>
        DifferentialRun.AssertSame(new LuaSuite(suite, [.. cases.Select(c => new LuaCase(c.Name, c.Code))], peer.Globals + Helpers));
}
