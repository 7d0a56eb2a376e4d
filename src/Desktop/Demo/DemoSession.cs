using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;

namespace Fernwhistle.Desktop.Demo;

/// <summary>The running demo servers and the settings that point the program at them; disposing stops both servers.</summary>
internal sealed class DemoSession : IAsyncDisposable
{
    private bool disposed;

    public DemoSession(ResourceServer resourceServer, DemoGameServer gameServer, DemoResources resources)
    {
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

    public ResourceServer ResourceServer { get; }

    public DemoGameServer GameServer { get; }

    /// <summary>The published resource folder and version.</summary>
    public DemoResources Resources { get; }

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
