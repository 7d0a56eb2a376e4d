using System.Net;
using System.Net.Sockets;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.App;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// Brings up what the program talks to when no real servers are named: the sample game packed and
/// signed, a resource server on a free port of 127.0.0.1 whose server list serves this build, and
/// the demo game server on another free port.
/// </summary>
internal static class DemoEnvironment
{
    public const string ServerFolderName = "demo-server";

    /// <summary>The demo game server's accounts, beside the published resources.</summary>
    public const string AccountsFileName = "accounts.json";

    /// <exception cref="DemoException">The samples cannot be packed or a server cannot start.</exception>
    public static async Task<DemoSession> StartAsync(DemoOptions options, CancellationToken cancellationToken = default)
    {
        var serverFolder = options.ServerFolder ?? Path.Combine(Application.PersistentDataPath, ServerFolderName);
        var samples = (options.SamplesFolder is { } folder ? DemoSamples.At(folder) : DemoSamples.Locate()).WithKeyFrom(serverFolder);
        var extName = options.ExtName ?? AppConst.ExtName;
        var resources = DemoResources.Prepare(serverFolder, samples, extName, options.BumpVersion, options.StampsVersion);

        ResourceServer resourceServer;
        try
        {
            resourceServer = await ResourceServer.StartAsync(
                new ResourceServerOptions
                {
                    ResourceFolder = resources.ResourceFolder,
                    ResourceVersion = resources.ResourceVersion,
                    GameVersion = AppConst.GameVersion,
                },
                cancellationToken);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw new DemoException($"The demo resource server could not start on 127.0.0.1: {e.Message}", e);
        }

        var gameServer = new DemoGameServer(accountsFile: Path.Combine(serverFolder, AccountsFileName))
        {
            ReceiptKey = Convert.FromHexString(options.PaymentSandboxKey ?? AppConst.PaymentSandboxKey),
            PriceList = options.StorePriceList ?? AppConst.StorePriceList,
        };
        try
        {
            gameServer.Start(IPAddress.Loopback, 0);
        }
        catch (SocketException e)
        {
            await gameServer.DisposeAsync();
            await resourceServer.DisposeAsync();
            throw new DemoException($"The demo game server could not start on 127.0.0.1: {e.Message}", e);
        }

        return new DemoSession(resourceServer, gameServer, resources, () => DemoResources.Prepare(serverFolder, samples, extName, bumpVersion: false, options.StampsVersion));
    }
}
