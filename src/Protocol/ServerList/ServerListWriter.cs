using System.Globalization;
using System.Xml.Linq;

namespace Fernwhistle.Protocol.ServerList;

/// <summary>
/// The server list the development server publishes: the given game version as the live version, an empty
/// update channel list (so another build version sees the version error) and one open server whose
/// web and resource addresses point back at this server.
/// </summary>
public static class ServerListWriter
{
    public static string Build(string gameVersion, int resourceVersion, string resourceUrl)
    {
        var root = new XElement(
            "serverlist",
            new XElement(
                "version",
                new XAttribute("ios_check_ver", ""),
                new XAttribute("ios_online_ver", ""),
                new XAttribute("android_check_ver", ""),
                new XAttribute("android_online_ver", gameVersion),
                new XAttribute("platform_test_ver", "")),
            new XElement("package_update"),
            new XElement("hidden_keys"),
            new XElement(
                "online_server_list",
                new XElement(
                    "server",
                    new XAttribute("number", "1"),
                    new XAttribute("server_name", "Demo"),
                    new XAttribute("status", "1"),
                    new XAttribute("maintain_desc", ""),
                    new XAttribute("resource_version", resourceVersion.ToString(CultureInfo.InvariantCulture)),
                    new XAttribute("game", resourceUrl),
                    new XAttribute("resource", resourceUrl))));
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + root + "\n";
    }
}
