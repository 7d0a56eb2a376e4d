namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// What the demo start needs to know. With no options the program runs against the demo servers
/// it starts itself; naming real servers (<c>--server-list URL</c> or <c>--setting WebServer=...</c>)
/// turns the demo off, and <c>--demo-bump-version</c> publishes a new demo resource version first.
/// </summary>
public sealed record DemoOptions
{
    public const string BumpVersionOption = "--demo-bump-version";
    public const string ServerListOption = "--server-list";

    /// <summary>Raise the demo's resource version and restamp one bundle before the servers start.</summary>
    public bool BumpVersion { get; init; }

    /// <summary>False when the command line names a real web server; then no demo server starts.</summary>
    public bool StartsDemo { get; init; } = true;

    /// <summary>Where the demo server's files live; the "demo-server" folder of the persistent data folder when not given.</summary>
    public string? ServerFolder { get; init; }

    /// <summary>The folder holding scripts/, ui/ and keys/; found above the program's folder when not given.</summary>
    public string? SamplesFolder { get; init; }

    /// <summary>Whether a new resource version is stamped into the "demo" bundle (the sample's way to have something to download after a bump).</summary>
    public bool StampsVersion { get; init; } = true;

    /// <summary>The bundle extension; the ExtName setting when not given.</summary>
    public string? ExtName { get; init; }

    /// <summary>The key (hexadecimal) the game server checks purchase receipts with; the PaymentSandboxKey setting when not given.</summary>
    public string? PaymentSandboxKey { get; init; }

    /// <summary>The price list the game server checks purchases against; the StorePriceList setting when not given.</summary>
    public string? StorePriceList { get; init; }
}
