using System.Globalization;

namespace Fernwhistle.Shell.Configuration;

/// <summary>The "host:port" form of the GameServer setting, which the embedded servers and <c>serve</c> print for a client.</summary>
public static class GameServerAddress
{
    public static string Format(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Splits at the last ":", so the host may be a name or an IPv4 address; the port must be 1 to 65535.</summary>
    public static bool TryParse(string value, out string host, out int port)
    {
        var colon = value.LastIndexOf(':');
        host = colon > 0 ? value[..colon] : "";
        port = 0;
        return host.Length > 0 && !host.Contains(':') && !host.Any(char.IsWhiteSpace)
            && int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
