using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;

namespace Fernwhistle.Desktop.Demo;

/// <summary>The running demo servers and the settings that point the program at them; disposing stops both servers.</summary>
internal sealed class DemoSession : IAsyncDisposable
{
    private bool disposed;

    private readonly Func<DemoResources> repack;

    /// <param name="repack">Packs the sources again, under a new resource version when they changed.</param>
    public DemoSession(ResourceServer resourceServer, DemoGameServer gameServer, DemoResources resources, Func<DemoResources> repack)
    {
        this.repack = repack;
        ResourceServer = resourceServer;
        GameServer = gameServer;
        Resources = resources;
        var server = resourceServer.BaseAddress.GetLeftPart(UriPartial.Authority);
        SettingsOverrides =
        [
            new(SettingNames.WebServer, server),
            new(SettingNames.ResourceServer, server),
            new(SettingNames.GameServer, GameServerAddress.Format(GameServerHost, gameServer.Port)),

            // The demo manifest is signed with the demo key; a ManifestPublicKey of the user's own
            // settings would refuse it.
            new(SettingNames.ManifestPublicKey, resources.ManifestPublicKey),
        ];
        Log.Message($"Demo servers: server list {resourceServer.ServerListAddress} (resource version {resources.ResourceVersion}), game server {GameServerHost}:{gameServer.Port}");
    }

    /// <summary>
    /// Packs the sources again and, when they changed, serves them under the next resource version, so an
    /// update downloads only the bundles that changed. Any thread; one call at a time.
    /// </summary>
    /// <exception cref="DemoException">The sources cannot be packed; the old version stays served.</exception>
    public DemoResources Republish()
    {
        var fresh = repack();
        if (fresh.Packed)
        {
            ResourceServer.AnnounceResourceVersion(fresh.ResourceVersion);
            Resources = fresh;
        }

        return fresh;
    }

    public ResourceServer ResourceServer { get; }

    public DemoGameServer GameServer { get; }

    /// <summary>The published resource folder and version.</summary>
    public DemoResources Resources { get; private set; }

    /// <summary>Settings that point the shell at the demo servers.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SettingsOverrides { get; }

    /// <summary>The demo game server listens on the loopback address only.</summary>
    private const string GameServerHost = "127.0.0.1";

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        await GameServer.DisposeAsync();
        await ResourceServer.DisposeAsync();
    }
}
