using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Core.Configuration;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// The demo's part of the command line. With no options the program runs against the demo servers
/// it starts itself; <c>--server-list URL</c> or <c>--setting WebServer=...</c> point it at real
/// servers instead, and <c>--demo-bump-version</c> publishes a new demo resource version first.
/// </summary>
internal sealed record DemoOptions
{
    public const string BumpVersionOption = "--demo-bump-version";
    public const string ServerListOption = "--server-list";
    public const string Usage = "[--demo-bump-version] [--server-list URL]";

    /// <summary>Raise the demo's resource version and restamp one bundle before the servers start.</summary>
    public bool BumpVersion { get; init; }

    /// <summary>False when the command line names a real web server; then no demo server starts.</summary>
    public bool StartsDemo { get; init; } = true;

    /// <summary>The arguments for the rest of the program, with <c>--server-list</c> turned into its WebServer setting.</summary>
    public IReadOnlyList<string> Remaining { get; init; } = [];

    /// <summary>Where the demo server's files live; the "demo-server" folder of the persistent data folder when not given.</summary>
    public string? ServerFolder { get; init; }

    /// <summary>The folder holding scripts/, ui/ and keys/; found above the program's folder when not given.</summary>
    public string? SamplesFolder { get; init; }

    /// <summary>The bundle extension; the ExtName setting when not given.</summary>
    public string? ExtName { get; init; }

    /// <exception cref="DesktopOptionsException">A demo option is malformed or contradicts another.</exception>
    public static DemoOptions Parse(IReadOnlyList<string> args)
    {
        var remaining = new List<string>();
        var bump = false;
        string? serverList = null;
        var namesWebServer = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case BumpVersionOption:
                    bump = true;
                    break;
                case ServerListOption:
                    if (serverList is not null)
                    {
                        throw new DesktopOptionsException($"Option {ServerListOption} is given twice.");
                    }

                    serverList = i + 1 < args.Count ? args[++i] : throw new DesktopOptionsException($"Option {ServerListOption} needs the server list's address.");
                    break;
                case CommandLineOptions.SettingOption when i + 1 < args.Count:
                    namesWebServer |= NamesWebServer(args[i + 1]);
                    remaining.Add(args[i]);
                    remaining.Add(args[++i]);
                    break;
                default:
                    remaining.Add(args[i]);
                    break;
            }
        }

        if (serverList is not null)
        {
            remaining.Add(CommandLineOptions.SettingOption);
            remaining.Add(SettingNames.WebServer + "=" + WebServerOf(serverList));
        }

        var startsDemo = serverList is null && !namesWebServer;
        if (bump && !startsDemo)
        {
            throw new DesktopOptionsException($"{BumpVersionOption} changes the demo server's resources; leave it out when the program uses real servers.");
        }

        return new DemoOptions { BumpVersion = bump, StartsDemo = startsDemo, Remaining = remaining };
    }

    // Read as the settings read it: the name is the trimmed text before the first "=".
    private static bool NamesWebServer(string setting) =>
        setting.IndexOf('=') is > 0 and var equals && setting[..equals].Trim() == SettingNames.WebServer;

    // The server list's path is fixed below the web server, so only its scheme, host and port can vary.
    private static string WebServerOf(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0
            || uri.AbsolutePath is not ("/" or AppConst.ServerListPath))
        {
            throw new DesktopOptionsException(
                $"{ServerListOption} needs an http or https address ending in \"{AppConst.ServerListPath}\" (or just the server, such as \"https://example.org:8080\"), not \"{address}\".");
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }
}
