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

    /// <summary>Client to server: int platform, string account, string token.</summary>
    public const ushort Login = 1006;

    /// <summary>Server to client: int result (0 signed in, 1 refused), string account, string token, int certified, string reason.</summary>
    public const ushort LoginReply = 1007;

    /// <summary>Client to server: string real name, string identity number.</summary>
    public const ushort Certify = 1008;

    /// <summary>Server to client: int result (0 accepted, 1 refused), string reason.</summary>
    public const ushort CertifyReply = 1009;

    /// <summary>Client to server: string receipt of the sandbox payment front-end.</summary>
    public const ushort Purchase = 1010;

    /// <summary>Server to client: int 1 granted or 0 refused, string product id or the reason, int gems granted, int gems in total.</summary>
    public const ushort PurchaseResult = 1011;

    /// <summary>Client to server: bytes, a protocol-buffer PlayerStatus (samples/demo/scripts/Logic/Schema.lua).</summary>
    public const ushort Status = 1020;

    /// <summary>Server to client: bytes, a protocol-buffer StatusReply.</summary>
    public const ushort StatusReply = 1021;
}
