namespace Fernwhistle.Shell.Net;

/// <summary>Codes of connection events; received messages use their own ids, which may coincide.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
