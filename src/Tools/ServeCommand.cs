using System.Runtime.InteropServices;

using System.Net;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Resources;

namespace Fernwhistle.Tools;

/// <summary>The "serve" command: runs a <see cref="ResourceServer"/> until the process is stopped.</summary>
internal static class ServeCommand
{
    public const string Usage =
        "serve --dir FOLDER [--port 8080] [--game-port 8081] [--resource-version 1] [--game-version V] [--server-list FILE]\n" +
        "      [--seed N] [--delay-ms MS --delay-rate R] [--error-status 503 --error-rate R]\n" +
        "      [--truncate-rate R] [--wrong-content-rate R] [--abort-rate R]   rates from 0 to 1";

    private const int DefaultPort = 8080;
    private const int DefaultGamePort = 8081;

    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var options = CommandArguments.Parse(
            args,
            "--dir", "--port", "--game-port", "--resource-version", "--game-version", "--server-list", "--seed",
            "--delay-ms", "--delay-rate", "--error-status", "--error-rate", "--truncate-rate", "--wrong-content-rate", "--abort-rate");
        var defaults = new ResourceServerOptions { ResourceFolder = "" };
        var faults = new ResourceFaults
        {
            Seed = options.Int("--seed", 0),
            Delay = TimeSpan.FromMilliseconds(options.Int("--delay-ms", (int)ResourceFaults.None.Delay.TotalMilliseconds)),
            DelayRate = options.Double("--delay-rate", 0),
            ErrorStatus = options.Int("--error-status", ResourceFaults.None.ErrorStatus),
            ErrorRate = options.Double("--error-rate", 0),
            TruncateRate = options.Double("--truncate-rate", 0),
            WrongContentRate = options.Double("--wrong-content-rate", 0),
            AbortRate = options.Double("--abort-rate", 0),
        };
        var serverOptions = defaults with
        {
            ResourceFolder = options.Required("--dir"),
            Port = options.Int("--port", DefaultPort),
            ResourceVersion = options.Int("--resource-version", defaults.ResourceVersion),
            GameVersion = options.Optional("--game-version") ?? defaults.GameVersion,
            ServerListFile = options.Optional("--server-list"),
            Faults = faults,
        };

        using var stop = new CancellationTokenSource();

        // Ctrl+C and a plain kill both end the server cleanly.
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var server = await StartAsync(serverOptions);
        await using var gameServer = new DemoGameServer();
        gameServer.Start(IPAddress.Loopback, options.Int("--game-port", DefaultGamePort));
        Console.WriteLine($"Serving on {server.BaseAddress} (port {server.BaseAddress.Port})");
        Console.WriteLine($"  game server:     127.0.0.1:{gameServer.Port}");
        Console.WriteLine($"  HTTP/2 (h2c):    {server.Http2BaseAddress}");
        Console.WriteLine($"  server list:     {server.ServerListAddress}");
        Console.WriteLine($"  resource folder: {server.ResourceFolderAddress}");
        Console.WriteLine("Press Ctrl+C to stop.");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }

    private static async Task<ResourceServer> StartAsync(ResourceServerOptions options)
    {
        try
        {
            return await ResourceServer.StartAsync(options);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new UsageException(e.Message.Split(" (Parameter")[0]);
        }
    }
}
