using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

internal sealed partial class SocketLibrary
{
    /// <summary>
    /// socket.select(recvt, sendt [, timeout]): the ready objects, in array form and as keys, and "timeout" when none
    /// is. Each set is a table or nil; objects of other libraries and closed ones in it are passed over.
    /// </summary>
    private int Select(LuaCall call)
    {
        var lua = call.State;
        var readers = Collect(call, 1);
        var writers = Collect(call, 2);
        var timeout = lua.IsNoneOrNil(3) ? -1 : LibraryArgs.Number(call, 3);
        var ready = readers.Where(entry => entry.Tcp?.IsDirty == true).ToList();
        var readList = readers.Where(entry => entry.Socket is not null).Select(entry => entry.Socket!).ToList();
        var writeList = writers.Where(entry => entry.Socket is not null).Select(entry => entry.Socket!).ToList();
        if (ready.Count > 0)
        {
            timeout = 0;
        }

        if (readList.Count + writeList.Count > 0)
        {
            System.Net.Sockets.Socket.Select(
                readList.Count > 0 ? readList : null,
                writeList.Count > 0 ? writeList : null,
                null,
                timeout < 0 ? -1 : (int)Math.Min(timeout * 1_000_000, int.MaxValue));
        }
        else if (timeout > 0)
        {
            using var pause = new ManualResetEventSlim();
            pause.Wait(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
        }

        var readable = ready.Concat(readers.Where(entry => entry.Socket is not null && readList.Contains(entry.Socket) && !ready.Contains(entry))).ToList();
        var writable = writers.Where(entry => entry.Socket is not null && writeList.Contains(entry.Socket)).ToList();
        PushReady(lua, readable);
        PushReady(lua, writable);
        foreach (var entry in readers.Concat(writers))
        {
            lua.Unref(LuaRegistry.Index, entry.Reference);
        }

        if (readable.Count + writable.Count == 0)
        {
            LuaText.Push(lua, SocketErrors.Timeout);
        }
        else
        {
            lua.PushNil();
        }

        return 3;
    }

    private List<Entry> Collect(LuaCall call, int position)
    {
        var lua = call.State;
        var entries = new List<Entry>();
        if (lua.IsNoneOrNil(position))
        {
            return entries;
        }

        if (lua.Type(position) != LuaType.Table)
        {
            throw new LuaArgumentException(position, $"table expected, got {LibraryArgs.TypeName(lua, position)}");
        }

        for (var i = 1; ; i++)
        {
            if (lua.RawGetInteger(position, i) == LuaType.Nil)
            {
                lua.Pop(1);
                break;
            }

            var index = lua.GetTop();
            var (tcpSocket, _) = tcp.Test(lua, index);
            var (udpSocket, _) = udp.Test(lua, index);
            var system = tcpSocket is { IsClosed: false } ? tcpSocket.Existing : udpSocket?.Existing;
            if (system is not null && !entries.Exists(entry => entry.Socket == system))
            {
                entries.Add(new Entry(lua.Ref(LuaRegistry.Index), tcpSocket, system));
            }
            else
            {
                lua.Pop(1);
            }
        }

        return entries;
    }

    private static void PushReady(LuaState lua, List<Entry> entries)
    {
        lua.CreateTable(entries.Count, entries.Count);
        var n = 1;
        foreach (var entry in entries)
        {
            lua.RawGetInteger(LuaRegistry.Index, entry.Reference);
            lua.PushCopy(-1);
            lua.RawSetInteger(-3, n++);
            lua.PushNumber(1);
            lua.RawSet(-3);
        }
    }

    private readonly record struct Entry(int Reference, TcpSocket? Tcp, System.Net.Sockets.Socket Socket);
}
