using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>
/// The server list document: which list of servers serves which build version, the upgrade entries
/// per update channel and the keys of hidden servers. Sections are looked up by name among the
/// root's children (the first of a name counts); lists hold elements only, whatever their names.
/// </summary>
public sealed class ServerListDocument
{
    private readonly XElement root;

    private ServerListDocument(XElement root)
    {
        this.root = root;
    }

    /// <summary>How deep elements may nest: the document has three levels; a deeper one is not a server list.</summary>
    public const int MaxDepth = 16;

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,

        // The indentation of a pretty-printed list is layout, not entries.
        IgnoreWhitespace = true,
    };

    /// <summary>
    /// Reads the document; DTDs are refused, so it cannot pull in other files or expand entities. The
    /// nesting is checked in one pass before any tree is built, as building a deep tree costs the
    /// square of its depth.
    /// </summary>
    /// <exception cref="XmlException">The text is not well-formed XML (an empty body is not).</exception>
    /// <exception cref="ServerListFormatException">Elements nest deeper than <see cref="MaxDepth"/>.</exception>
    public static ServerListDocument Parse(string text)
    {
        using (var scan = XmlReader.Create(new StringReader(text), ReaderSettings))
        {
            while (scan.Read())
            {
                if (scan.Depth > MaxDepth)
                {
                    throw new ServerListFormatException($"The server list nests elements deeper than {MaxDepth} levels (line {((IXmlLineInfo)scan).LineNumber}); it has three.");
                }
            }
        }

        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
        return new ServerListDocument(XDocument.Load(reader).Root!);
    }

    /// <summary>
    /// The servers for the build versions <paramref name="gameVersion"/> and <paramref name="newGameVersion"/>,
    /// or null when no list serves them and an upgrade is due.
    /// </summary>
    /// <exception cref="ServerListFormatException">"version" or the chosen list is missing, or the list is malformed.</exception>
    public IReadOnlyList<ServerEntry>? ServersFor(string gameVersion, string newGameVersion)
    {
        var version = Section("version");
        var listName =
            gameVersion == Attribute(version, "android_check_ver") ? "ios_check_server_list"
            : gameVersion == Attribute(version, "android_online_ver") || newGameVersion == Attribute(version, "android_online_ver") ? "online_server_list"
            : gameVersion == Attribute(version, "platform_test_ver") ? "platform_test_server_list"
            : null;
        return listName is null ? null : Entries(Section(listName)).Select(ReadServer).ToArray();
    }

    /// <summary>What the upgrade dialog shows for <paramref name="channelName"/>: its first entry, else <see cref="UpgradeDemand.Unknown"/>.</summary>
    /// <exception cref="ServerListFormatException">"package_update" is missing or holds something other than elements.</exception>
    public UpgradeDemand UpgradeFor(string channelName)
    {
        var entry = Entries(Section("package_update")).FirstOrDefault(e => Attribute(e, "channel_name") == channelName);
        return entry is null
            ? UpgradeDemand.Unknown
            : new UpgradeDemand(Attribute(entry, "download"), Attribute(entry, "text_prompt"), Attribute(entry, "btn_prompt"));
    }

    /// <summary>The keys that open hidden servers, in order; none when the section is absent.</summary>
    public IReadOnlyList<string> HiddenKeys()
    {
        var section = root.Element("hidden_keys");
        return section is null ? [] : Entries(section).Select(e => Attribute(e, "string")).ToArray();
    }

    private XElement Section(string name) =>
        root.Element(name) ?? throw new ServerListFormatException($"The server list has no <{name}> element below its root <{root.Name}>.");

    private static IEnumerable<XElement> Entries(XElement list)
    {
        // Comments are notes of whoever edits the list; any other node would be data in the wrong form.
        foreach (var node in list.Nodes())
        {
            switch (node)
            {
                case XElement element:
                    yield return element;
                    break;
                case XComment:
                    break;
                default:
                    throw new ServerListFormatException(
                        $"The server list's <{list.Name}> holds a {node.NodeType} node (\"{Shorten(node.ToString())}\") where only elements belong.");
            }
        }
    }

    private static ServerEntry ReadServer(XElement server, int index)
    {
        var status = Attribute(server, "status");
        if (!int.TryParse(status, NumberStyles.Integer, CultureInfo.InvariantCulture, out var statusNumber))
        {
            throw new ServerListFormatException(
                $"Server {index + 1} of <{server.Parent!.Name}> has status \"{Shorten(status)}\", which is not a whole number.");
        }

        return new ServerEntry(
            Attribute(server, "number"), Attribute(server, "server_name"), statusNumber, Attribute(server, "maintain_desc"),
            Attribute(server, "resource_version"), Attribute(server, "game"), Attribute(server, "resource"));
    }

    private static string Attribute(XElement element, string name) => element.Attribute(name)?.Value ?? "";

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
