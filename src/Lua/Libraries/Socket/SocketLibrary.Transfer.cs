using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>send and receive of a TCP object, as the library's buffered I/O has them.</summary>
internal sealed partial class SocketLibrary
{
    /// <summary>
    /// send(data [, i [, j]]): the index of the last byte sent, or nil, the error and that index; i and j count
    /// from the end when negative, as in string.sub.
    /// </summary>
    private static int Send(LuaCall call, TcpSocket socket)
    {
        var data = LibraryArgs.Bytes(call, 2);
        if (socket.IsClosed)
        {
            return ClosedTransfer(call, () => call.State.PushNumber(0));
        }

        var size = data.Length;
        var start = (long)LibraryArgs.OptNumber(call, 3, 1);
        var end = (long)LibraryArgs.OptNumber(call, 4, -1);
        start = start < 0 ? size + start + 1 : start;
        end = end < 0 ? size + end + 1 : end;
        start = Math.Max(start, 1);
        end = Math.Min(end, size);
        var (sent, error) = start <= end ? socket.Send(data[(int)(start - 1)..(int)end]) : (0, null);
        var lua = call.State;
        if (error is null)
        {
            lua.PushNumber(sent + start - 1);
            lua.PushNil();
            lua.PushNil();
            return 3;
        }

        lua.PushNil();
        call.Push(error);
        lua.PushNumber(sent + start - 1);
        return 3;
    }

    /// <summary>
    /// receive([pattern [, prefix]]): "*l" a line without its end, "*a" everything until closed, or a count of
    /// bytes that the prefix counts towards. Gives the data, nil, nil; or nil, the error and what came.
    /// </summary>
    private static int Receive(LuaCall call, TcpSocket socket)
    {
        var lua = call.State;
        var collected = new List<byte>();
        if (!lua.IsNoneOrNil(3))
        {
            collected.AddRange(LibraryArgs.Bytes(call, 3));
        }

        var prefix = collected.Count;
        if (socket.IsClosed)
        {
            return ClosedTransfer(call, () => call.State.PushString(string.Empty));
        }

        string? error;
        if (lua.Type(2) == LuaType.Number || (lua.Type(2) == LuaType.String && lua.StringToNumber(LuaText.Read(lua, 2)) && Pop(lua)))
        {
            var wanted = lua.ToNumber(2);
            if (!(wanted >= 0))
            {
                throw new LuaArgumentException(2, "invalid receive pattern");
            }

            var left = (long)Math.Min(wanted, long.MaxValue) - prefix;
            error = prefix != 0 && left <= 0 ? null : ReceiveCount(socket, collected, Math.Max(left, 0));
        }
        else
        {
            var pattern = LibraryArgs.OptString(call, 2) ?? "*l";
            error = pattern switch
            {
                ['*', 'l', ..] => ReceiveLine(socket, collected),
                ['*', 'a', ..] => ReceiveAll(socket, collected),
                _ => throw new LuaArgumentException(2, "invalid receive pattern"),
            };
        }

        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(collected);
        if (error is null)
        {
            LuaText.PushBytes(lua, bytes);
            lua.PushNil();
            lua.PushNil();
            return 3;
        }

        lua.PushNil();
        call.Push(error);
        LuaText.PushBytes(lua, bytes);
        return 3;
    }

    /// <summary>A send or receive on a closed object: nil, "closed" and nothing transferred.</summary>
    private static int ClosedTransfer(LuaCall call, Action pushNothing)
    {
        call.State.PushNil();
        call.Push(SocketErrors.Closed);
        pushNothing();
        return 3;
    }

    private static bool Pop(LuaState lua)
    {
        lua.Pop(1);
        return true;
    }

    private static string? ReceiveCount(TcpSocket socket, List<byte> collected, long left) =>
        left == 0 ? null : socket.Receive(available =>
        {
            var take = (int)Math.Min(left, available.Length);
            collected.AddRange(available[..take]);
            left -= take;
            return (take, left == 0);
        });

    private static string? ReceiveLine(TcpSocket socket, List<byte> collected) => socket.Receive(available =>
    {
        var end = available.IndexOf((byte)'\n');
        var line = end < 0 ? available : available[..end];
        foreach (var b in line)
        {
            if (b != '\r')
            {
                collected.Add(b);
            }
        }

        return (end < 0 ? available.Length : end + 1, end >= 0);
    });

    /// <summary>Everything until the peer closes; "closed" only when nothing at all came before it.</summary>
    private static string? ReceiveAll(TcpSocket socket, List<byte> collected)
    {
        var received = 0;
        var error = socket.Receive(available =>
        {
            collected.AddRange(available);
            received += available.Length;
            return (available.Length, false);
        });
        return error == SocketErrors.Closed && received > 0 ? null : error;
    }
}
