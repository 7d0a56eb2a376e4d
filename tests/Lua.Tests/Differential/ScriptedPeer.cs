using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwhistle.Lua.Tests.Differential;

/// <summary>
/// A peer on 127.0.0.1 for socket cases, whose behaviour each connection picks with its first line, so the same
/// script meets the same peer in both machines: "echo" (everything back until the client closes), "send TEXT"
/// (the text, then close), "hold TEXT" (the text, then wait for the client to close), "reset" (close at once with
/// a reset) and "drain" (read everything, answer nothing). In TEXT, "\n" and "\r" stand for line ends. Beside it
/// a UDP peer answers each datagram with the same bytes, and a port with nothing behind it refuses connections.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly UdpClient echo = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource stop = new();

    public ScriptedPeer()
    {
        listener.Start();
        _ = AcceptAsync();
        _ = EchoDatagramsAsync();
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        RefusingPort = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
    }

    public int TcpPort => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int UdpPort => ((IPEndPoint)echo.Client.LocalEndPoint!).Port;

    /// <summary>A port nothing listens on (it was free a moment ago).</summary>
    public int RefusingPort { get; }

    /// <summary>Lua that defines PEER, UDP_ECHO and REFUSED with the ports.</summary>
    public string Globals => $"PEER, UDP_ECHO, REFUSED = {TcpPort}, {UdpPort}, {RefusingPort}\n";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        echo.Dispose();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception ended) when (ended is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var command = await ReadLineAsync(stream);
                var space = command.IndexOf(' ', StringComparison.Ordinal);
                var verb = space < 0 ? command : command[..space];
                var text = space < 0 ? string.Empty : command[(space + 1)..].Replace("\\n", "\n", StringComparison.Ordinal)
                    .Replace("\\r", "\r", StringComparison.Ordinal);
                switch (verb)
                {
                    case "echo":
                        await stream.CopyToAsync(stream, stop.Token);
                        break;
                    case "send":
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), stop.Token);
                        break;
                    case "hold":
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), stop.Token);
                        await stream.CopyToAsync(Stream.Null, stop.Token);
                        break;
                    case "reset":
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                    case "drain":
                        await stream.CopyToAsync(Stream.Null, stop.Token);
                        break;
                }
            }
            catch (Exception ended) when (ended is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away first.
            }
        }
    }

    private async Task<string> ReadLineAsync(NetworkStream stream)
    {
        var line = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one, stop.Token) == 1 && one[0] != '\n')
        {
            line.Add(one[0]);
        }

        return Encoding.UTF8.GetString([.. line]);
    }

    private async Task EchoDatagramsAsync()
    {
        try
        {
            while (true)
            {
                var datagram = await echo.ReceiveAsync(stop.Token);
                await echo.SendAsync(datagram.Buffer, datagram.RemoteEndPoint, stop.Token);
            }
        }
        catch (Exception ended) when (ended is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }
}
