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

    // Every option set, kept to set again on a socket made afresh.
    private readonly List<Action<System.Net.Sockets.Socket>> options = [];
    private System.Net.Sockets.Socket? handle;
    private IPEndPoint? boundTo;
    private ConnectState connecting;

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
        connecting = ConnectState.Connected;
    }

    /// <summary>The system socket; null while a master has no family yet.</summary>
    public System.Net.Sockets.Socket? Existing => handle;

    public System.Net.Sockets.Socket Handle => handle ?? throw new InvalidOperationException("the socket has no address family yet");

    public AddressFamily Family { get; private set; }

    /// <summary>Applies an option now, or when the system socket is made.</summary>
    public void WithHandle(Action<System.Net.Sockets.Socket> apply)
    {
        if (handle is not null)
        {
            apply(handle);
        }

        options.Add(apply);
    }

    /// <summary>Makes the system socket for the family of the first address it is bound or connected to.</summary>
    public void Open(AddressFamily family)
    {
        if (handle is not null)
        {
            return;
        }

        IsClosed = false;
        Family = family;
        handle = new System.Net.Sockets.Socket(family, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        if (family == AddressFamily.InterNetworkV6)
        {
            handle.DualMode = false;
        }

        foreach (var apply in options)
        {
            apply(handle);
        }
    }

    public bool IsListening { get; private set; }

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
            boundTo = endpoint;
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
            IsListening = true;
            return null;
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }
    }

    /// <summary>
    /// Connects as the system's connect does on a socket that does not block, waiting as the time-out allows: an
    /// attempt that has not finished is "timeout" (at once with time-out 0), and a later connect reports how it
    /// ended: done, or the error it met ("closed" when reading the error option took that already); after an
    /// error the next connect starts a new attempt.
    /// </summary>
    public string? Connect(IPEndPoint endpoint)
    {
        switch (connecting)
        {
            case ConnectState.Pending:
                return ConnectOutcome(waitMicroseconds: 0, stillPending: "Operation already in progress");
            case ConnectState.ErrorTaken:
                connecting = ConnectState.Failed;
                return SocketErrors.Closed;
            case ConnectState.Connected:
                return "already connected";
            case ConnectState.Failed:
                Reopen();
                break;
        }

        if (IsListening)
        {
            return "already connected";
        }

        Open(endpoint.AddressFamily);
        try
        {
            Handle.Connect(endpoint);
            connecting = ConnectState.Connected;
            return null;
        }
        catch (SocketException failure) when (failure.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            connecting = ConnectState.Pending;
        }
        catch (SocketException failure)
        {
            connecting = ConnectState.Failed;
            return SocketErrors.Describe(failure);
        }

        var wait = Timeout.Start().NextWaitMicroseconds();
        return wait == 0 ? SocketErrors.Timeout : ConnectOutcome(wait, stillPending: SocketErrors.Timeout);
    }

    /// <summary>
    /// The pending error of the socket, taken from it as reading the error option takes it (a connection attempt
    /// that met one then has nothing left to report but "closed"): null when there is none.
    /// </summary>
    public string? TakePendingError()
    {
        var error = PendingError();
        if (error is not null && connecting == ConnectState.Pending)
        {
            connecting = ConnectState.ErrorTaken;
        }

        return error;
    }

    private string? ConnectOutcome(int waitMicroseconds, string stillPending)
    {
        if (!Handle.Poll(waitMicroseconds, SelectMode.SelectWrite))
        {
            return stillPending;
        }

        var error = PendingError();
        connecting = error is null ? ConnectState.Connected : ConnectState.Failed;
        return error;
    }

    /// <summary>A fresh system socket in place of one whose connection failed, which cannot connect again.</summary>
    private void Reopen()
    {
        var family = Family;
        handle?.Dispose();
        handle = null;
        connecting = ConnectState.None;
        Open(family);
        if (boundTo is not null)
        {
            Handle.Bind(boundTo);
        }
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

    /// <summary>
    /// Lets the system socket go. The object stays usable as a master is: a later bind or connect makes a new system
    /// socket, as in the library; until then every other operation finds it closed.
    /// </summary>
    public void Dispose()
    {
        IsClosed = true;
        handle?.Dispose();
        handle = null;
        boundTo = null;
        IsListening = false;
        connecting = ConnectState.None;
        bufferStart = bufferEnd = 0;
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

    private string? PendingError() => SocketOptions.PendingError(Handle);
}

/// <summary>Where a socket's connection stands, as the system keeps it for the next connect.</summary>
internal enum ConnectState
{
    None,
    Pending,

    /// <summary>The attempt failed and reading the error option took its error.</summary>
    ErrorTaken,
    Failed,
    Connected,
}

/// <summary>Consumes received bytes: how many it used, and whether the receive is complete.</summary>
internal delegate (int Used, bool Done) ReceiveTaker(ReadOnlySpan<byte> available);
