using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>Time-outs, names and results shared by the TCP and UDP objects.</summary>
internal sealed partial class SocketLibrary
{
    /// <summary>settimeout(value [, mode]): nil or a negative value for none; mode "b" (each wait) or "t" (whole operation).</summary>
    private static int SetTimeout(LuaCall call, SocketTimeout timeout)
    {
        var value = LibraryArgs.OptNumber(call, 2, -1);
        switch (LibraryArgs.OptString(call, 3) ?? "b")
        {
            case ['b', ..]:
                timeout.Block = value;
                break;
            case ['r', ..] or ['t', ..]:
                timeout.Total = value;
                break;
            default:
                throw new LuaArgumentException(3, "invalid timeout mode");
        }

        return Success(call);
    }

    private static int GetTimeout(LuaCall call, SocketTimeout timeout)
    {
        call.State.PushNumber(timeout.Block);
        call.State.PushNumber(timeout.Total);
        return 2;
    }

    private static int Name(LuaCall call, Func<EndPoint?> endPoint)
    {
        EndPoint? found;
        try
        {
            found = endPoint();
        }
        catch (SocketException failure)
        {
            return Failure(call, failure.Message);
        }

        if (found is not IPEndPoint ip)
        {
            return Failure(call, "Transport endpoint is not connected");
        }

        call.Push(SocketAddresses.Text(ip.Address));
        call.State.PushInteger(ip.Port);
        call.Push(SocketAddresses.FamilyName(ip.AddressFamily));
        return 3;
    }

    private static int Result(LuaCall call, string? error) => error is null ? Success(call) : Failure(call, error);

    private static int PushOrNil(LuaCall call, string? text)
    {
        if (text is null)
        {
            call.State.PushNil();
        }
        else
        {
            call.Push(text);
        }

        return 1;
    }
}
