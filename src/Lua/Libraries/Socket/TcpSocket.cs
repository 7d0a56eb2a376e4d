using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>A TCP object of the library: a master until it connects (client) or listens (server).</summary>
internal sealed class TcpSocket : IDisposable
{
    private readonly byte[] receiveBuffer = new byte[8192];
    private readonly long created = Stopwatch.GetTimestamp();
    private int bufferStart;
    private int bufferEnd;

    private readonly List<Action<System.Net.Sockets.Socket>> pendingOptions = [];
    private System.Net.Sockets.Socket? handle;

    /// <summary>A master of the family; Unspecified waits for the first bind or connect to choose it.</summary>
    public TcpSocket(AddressFamily family)
    {
        Family = family;
        if (family != AddressFamily.Unspecified)
        {
            Open(family);
        }
    }

    private TcpSocket(System.Net.Sockets.Socket accepted)
    {
        Family = accepted.AddressFamily;
        handle = accepted;
        handle.Blocking = false;
        State = "client";
    }

    /// <summary>The system socket; null while a master has no family yet.</summary>
    public System.Net.Sockets.Socket? Existing => handle;

    public System.Net.Sockets.Socket Handle => handle ?? throw new InvalidOperationException("the socket has no address family yet");

    public AddressFamily Family { get; private set; }

    /// <summary>Applies an option now, or when the system socket is made.</summary>
    public void WithHandle(Action<System.Net.Sockets.Socket> apply)
    {
        if (handle is null)
        {
            pendingOptions.Add(apply);
        }
        else
        {
            apply(handle);
        }
    }

    /// <summary>Makes the system socket for the family of the first address it is bound or connected to.</summary>
    public void Open(AddressFamily family)
    {
        if (handle is not null)
        {
            return;
        }

        Family = family;
        handle = new System.Net.Sockets.Socket(family, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        if (family == AddressFamily.InterNetworkV6)
        {
            handle.DualMode = false;
        }

        foreach (var apply in pendingOptions)
        {
            apply(handle);
        }

        pendingOptions.Clear();
    }

    /// <summary>"master", "client" or "server", as the text form shows.</summary>
    public string State { get; private set; } = "master";

    public bool IsClosed { get; private set; }

    public SocketTimeout Timeout { get; } = new();

    public long Received { get; set; }

    public long Sent { get; set; }

    public double AgeOffset { get; set; }

    public double Age => Stopwatch.GetElapsedTime(created).TotalSeconds + AgeOffset;

    /// <summary>Whether received bytes wait in the buffer (select counts the socket as readable then).</summary>
    public bool IsDirty => bufferEnd > bufferStart;

    public string? Bind(IPEndPoint endpoint)
    {
        Open(endpoint.AddressFamily);
        try
        {
            Handle.Bind(endpoint);
            return null;
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }
    }

    public string? Listen(int backlog)
    {
        try
        {
            Handle.Listen(backlog);
            State = "server";
            return null;
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }
    }

    public string? Connect(IPEndPoint endpoint)
    {
        Open(endpoint.AddressFamily);
        var deadline = Timeout.Start();
        try
        {
            Handle.Connect(endpoint);
            State = "client";
            return null;
        }
        catch (SocketException failure) when (failure.SocketErrorCode is SocketError.IsConnected)
        {
            State = "client";
            return null;
        }
        catch (SocketException failure) when (failure.SocketErrorCode
            is SocketError.WouldBlock or SocketError.InProgress or SocketError.AlreadyInProgress)
        {
            // The connection goes on in the background; a later connect or select sees it finish.
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }

        if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectWrite))
        {
            var pending = PendingError();
            return pending ?? SocketErrors.Timeout;
        }

        var error = PendingError();
        if (error is null)
        {
            State = "client";
        }

        return error;
    }

    public (TcpSocket? Client, string? Error) Accept()
    {
        var deadline = Timeout.Start();
        if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectRead))
        {
            return (null, SocketErrors.Timeout);
        }

        try
        {
            return (new TcpSocket(Handle.Accept()), null);
        }
        catch (SocketException failure)
        {
            return (null, SocketErrors.Describe(failure));
        }
    }

    /// <summary>Sends as much of the bytes as the time-out allows; returns how many went and the error that stopped it.</summary>
    public (int Sent, string? Error) Send(ReadOnlySpan<byte> bytes)
    {
        var deadline = Timeout.Start();
        var sent = 0;
        while (sent < bytes.Length)
        {
            try
            {
                var n = Handle.Send(bytes[sent..], SocketFlags.None, out var code);
                if (code == SocketError.Success)
                {
                    sent += n;
                    Sent += n;
                    continue;
                }

                if (code != SocketError.WouldBlock)
                {
                    return (sent, SocketErrors.Describe(code));
                }
            }
            catch (ObjectDisposedException)
            {
                return (sent, SocketErrors.Closed);
            }

            if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectWrite))
            {
                return (sent, SocketErrors.Timeout);
            }
        }

        return (sent, null);
    }

    /// <summary>
    /// Takes bytes from the buffer, filling it from the socket as the time-out allows. The taker returns how
    /// much of the offered bytes it used and whether it is satisfied.
    /// </summary>
    public string? Receive(ReceiveTaker take)
    {
        var deadline = Timeout.Start();
        while (true)
        {
            if (bufferEnd > bufferStart)
            {
                var (used, done) = take(receiveBuffer.AsSpan(bufferStart, bufferEnd - bufferStart));
                bufferStart += used;
                if (done)
                {
                    return null;
                }
            }

            bufferStart = bufferEnd = 0;
            var error = Fill(deadline);
            if (error is not null)
            {
                return error;
            }
        }
    }

    public void Shutdown(SocketShutdown how)
    {
        try
        {
            handle?.Shutdown(how);
        }
        catch (SocketException)
        {
            // Shutting down a socket that never connected is not an error scripts see.
        }
    }

    public void Dispose()
    {
        if (!IsClosed)
        {
            IsClosed = true;
            handle?.Dispose();
        }
    }

    private string? Fill(SocketTimeout.Deadline deadline)
    {
        while (true)
        {
            try
            {
                var n = Handle.Receive(receiveBuffer, 0, receiveBuffer.Length, SocketFlags.None, out var code);
                if (code == SocketError.Success)
                {
                    if (n == 0)
                    {
                        return SocketErrors.Closed;
                    }

                    bufferEnd = n;
                    Received += n;
                    return null;
                }

                if (code != SocketError.WouldBlock)
                {
                    return SocketErrors.Describe(code);
                }
            }
            catch (ObjectDisposedException)
            {
                return SocketErrors.Closed;
            }

            if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectRead))
            {
                return SocketErrors.Timeout;
            }
        }
    }

    private string? PendingError()
    {
        var code = (SocketError)(int)Handle.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        return code == SocketError.Success ? null : SocketErrors.Describe(code);
    }
}

/// <summary>Consumes received bytes: how many it used, and whether the receive is complete.</summary>
internal delegate (int Used, bool Done) ReceiveTaker(ReadOnlySpan<byte> available);
