namespace Fernwhistle.DevServers.GameServer;

/// <summary>Message ids of the demo game's protocol (samples/demo/PROTOCOL.md).</summary>
public static class DemoMessageId
{
    /// <summary>Client to server: string player name.</summary>
    public const ushort Hello = 1001;

    /// <summary>Server to client: int player id, string greeting, int players online.</summary>
    public const ushort Welcome = 1002;

    /// <summary>Client to server: any body.</summary>
    public const ushort Echo = 1003;

    /// <summary>Server to client: the echoed body, byte for byte.</summary>
    public const ushort EchoReply = 1004;

    /// <summary>Server to every greeted client: int tick number, long server time in Unix milliseconds.</summary>
    public const ushort Tick = 1005;

    /// <summary>Client to server: string receipt of the sandbox payment front-end.</summary>
    public const ushort Purchase = 1006;

    /// <summary>Server to client: int 1 granted or 0 refused, string product id or the reason, int gems granted, int gems in total.</summary>
    public const ushort PurchaseResult = 1007;
}
