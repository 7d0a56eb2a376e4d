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
}
