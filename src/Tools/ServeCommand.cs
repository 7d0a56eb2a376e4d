/*
 * Declares a command that runs a resource server and a demo game server on the loopback address,
 * prints how a client reaches them and waits to be stopped. Create sets up the options and their
 * validators; when the command is invoked, its action turns the parsed values into
 * ResourceServerOptions and passes them to RunAsync, which owns both servers until the end. Number
 * and text options left out come back as null, and the action puts the fallbacks in. RunAsync has
 * to create the data folder before it checks the version record, which is written there beside the
 * accounts file.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using System.Runtime.InteropServices;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Protocol.Resources;
using Fernwhistle.Shell.CommandLine;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Tools;

/// <summary>The "serve" command: runs a <see cref="ResourceServer"/> and a <see cref="DemoGameServer"/> until the process is stopped.</summary>
internal static class ServeCommand
{
    private const int DefaultPort = 8080;
    private const int DefaultGamePort = 8081;
    private const string AccountsFileName = "accounts.json";

    /// <summary>
    /// Starts nothing by itself: the action captures output and the option objects, and reads the
    /// parsed values only when it runs.
    /// </summary>
    public static Command Create(TextWriter output)
    {
        // Source of the fallbacks, both for the help texts and for the options the server runs on.
        // The action copies it using a with expression, so a property not replaced there keeps its
        // value from here.
        var defaults = new ResourceServerOptions { ResourceFolder = "", GameVersion = AppConst.GameVersion };
        var folder = OptionKinds.Text("--dir", "DIR", $"the resource folder: {FileManifest.FileName}, {ManifestSignature.FileName} and the listed files");
        folder.Required = true;
        folder.Validators.Add(RequireManifest);
        var port = OptionKinds.Number("--port", "PORT", $"the resource server's port on 127.0.0.1 (default {DefaultPort}; 0 picks a free one)", 0, 65535);
        var gamePort = OptionKinds.Number("--game-port", "PORT", $"the demo game server's port on 127.0.0.1 (default {DefaultGamePort}; 0 picks a free one)", 0, 65535);
        var resourceVersion = OptionKinds.Number(
            "--resource-version",
            "N",
            $"the resource version the server list announces (default {defaults.ResourceVersion}; {ResourceVersions.Unrecorded} is what a client with nothing downloaded has, so it would not update)",
            min: 0);
        var dataDir = OptionKinds.Text("--data-dir", "DIR", "the folder the demo game server keeps its accounts in, so a restart signs the same players in (default: DIR.serve beside the resource folder)");
        var gameVersion = OptionKinds.Text("--game-version", "V", $"the build version the server list serves as live (default {defaults.GameVersion})");
        var serverList = OptionKinds.Text("--server-list", "FILE", "serve this server list document instead of the built one");
        serverList.Validators.Add(result => RequireFile(result, serverList));
        var seed = OptionKinds.Number("--seed", "N", "the seed of the fault choices (default 0), so a run can be repeated");
        var delayMs = OptionKinds.Number("--delay-ms", "MS", $"the delay of a delayed answer (default {ResourceFaults.None.Delay.TotalMilliseconds:0})", min: 0);
        var delayRate = OptionKinds.Rate("--delay-rate", "the share of resource answers that are delayed");
        var errorStatus = OptionKinds.Number("--error-status", "STATUS", $"the status of an error answer (default {ResourceFaults.None.ErrorStatus})", 400, 599);
        var errorRate = OptionKinds.Rate("--error-rate", "the share of resource answers that are errors");
        var truncateRate = OptionKinds.Rate("--truncate-rate", "the share of resource answers cut short with a shorter length announced");
        var wrongContentRate = OptionKinds.Rate("--wrong-content-rate", "the share of resource answers with wrong bytes of the right length");
        var abortRate = OptionKinds.Rate("--abort-rate", "the share of resource answers dropped half-way");

        var command = new Command("serve", "run the development resource server (server list and Android/ files) and the demo game server until stopped")
        {
            folder, port, gamePort, resourceVersion, gameVersion, serverList, dataDir,
            seed, delayMs, delayRate, errorStatus, errorRate, truncateRate, wrongContentRate, abortRate,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            // A number left out falls back to ResourceFaults.None or to 0, while a given one wins
            // even when it is 0: --delay-ms 0 means a delay of zero, not the default delay. The
            // rates are passed on as parsed, with no fallback here.
            var faults = new ResourceFaults
            {
                Seed = result.GetValue(seed) ?? 0,
                Delay = result.GetValue(delayMs) is { } ms ? TimeSpan.FromMilliseconds(ms) : ResourceFaults.None.Delay,
                DelayRate = result.GetValue(delayRate),
                ErrorStatus = result.GetValue(errorStatus) ?? ResourceFaults.None.ErrorStatus,
                ErrorRate = result.GetValue(errorRate),
                TruncateRate = result.GetValue(truncateRate),
                WrongContentRate = result.GetValue(wrongContentRate),
                AbortRate = result.GetValue(abortRate),
            };
            // Only null takes a fallback, so an explicit --port 0 stays 0 and asks for a free port
            // instead of becoming 8080.
            var options = defaults with
            {
                ResourceFolder = result.GetRequiredValue(folder)!,
                Port = result.GetValue(port) ?? DefaultPort,
                ResourceVersion = result.GetValue(resourceVersion) ?? defaults.ResourceVersion,
                GameVersion = result.GetValue(gameVersion) ?? defaults.GameVersion,
                ServerListFile = result.GetValue(serverList),
                Faults = faults,
            };
            // With --dir res/ in /work the default is /work/res.serve. The trailing separator has
            // to go first, or the suffix would name a folder inside the resource folder.
            var data = result.GetValue(dataDir) ?? DefaultDataFolder(options.ResourceFolder);
            return await RunAsync(options, result.GetValue(gamePort) ?? DefaultGamePort, data, output, cancellationToken);
        });
        return command;
    }

    // Beside the resource folder rather than in it, where the resource server would hand it out.
    private static string DefaultDataFolder(string resourceFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourceFolder)) + ".serve";

    /// <summary>
    /// Returns 0 once a signal or the caller's token ends the wait. The using declarations unwind
    /// in reverse: game server, resource server, signal handlers, and last the token source those
    /// handlers cancel.
    /// </summary>
    private static async Task<int> RunAsync(ResourceServerOptions options, int gamePort, string dataFolder, TextWriter output, CancellationToken cancellationToken)
    {
        // Linked, so that the caller's token stops the servers too, while a signal cancels only
        // this source and not the caller's.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);

        // Ctrl+C and a plain kill both end the server cleanly.
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default handling, which would end the process before the
            // servers are disposed.
            signal.Cancel = true;
            stop.Cancel();
        }

        // Registered before the servers start, so a signal during the start already cancels the
        // token given to StartAsync.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // Started before the data folder is touched: if this throws, for example on a port in use,
        // no version is recorded as served.
        await using var server = await ResourceServer.StartAsync(options, stop.Token);
        Directory.CreateDirectory(dataFolder);
        var accountsFile = Path.Combine(dataFolder, AccountsFileName);
        // Check also overwrites the record, so call it once per start. If version 2 was served
        // with other files, serving 2 again warns and goes on; serving 3 does not warn.
        if (ServedVersionRecord.Check(dataFolder, options.ResourceFolder, options.ResourceVersion) is { } warning)
        {
            output.WriteLine(warning);
        }

        await using var gameServer = new DemoGameServer(accountsFile: accountsFile);
        gameServer.Start(IPAddress.Loopback, gamePort);
        // The addresses and ports printed are read from the running servers, not from the options,
        // because a requested port of 0 is known only after binding.
        output.WriteLine($"Serving on {server.BaseAddress} (port {server.BaseAddress.Port}), resource version {options.ResourceVersion}");
        output.WriteLine($"  game server:     127.0.0.1:{gameServer.Port}");
        output.WriteLine($"  HTTP/2 (h2c):    {server.Http2BaseAddress}");
        output.WriteLine($"  server list:     {server.ServerListAddress}");
        output.WriteLine($"  resource folder: {server.ResourceFolderAddress}");
        output.WriteLine($"  accounts:        {accountsFile}");
        output.WriteLine("A client plays against these servers with");
        output.WriteLine(
            $"  --server-list {server.BaseAddress.GetLeftPart(UriPartial.Authority)} --setting {SettingNames.GameServer}={GameServerAddress.Format("127.0.0.1", gameServer.Port)}" +
            $" --setting {SettingNames.ManifestPublicKey}=KEY (the key keygen printed for the key that signed {ManifestSignature.FileName})");
        output.WriteLine("Press Ctrl+C to stop.");
        try
        {
            // An infinite delay ends only through cancellation, which throws; the empty catch
            // makes that the normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }

    // A folder without the manifest would serve a client nothing to update from.
    private static void RequireManifest(OptionResult result)
    {
        // Leaves a missing, repeated or empty value alone: there is no single folder to check, and
        // Path.GetFullPath throws on an empty string.
        if (result.Tokens.Count != 1 || result.Tokens[0].Value.Length == 0)
        {
            return;
        }

        var folder = Path.GetFullPath(result.Tokens[0].Value);
        var manifest = Path.Combine(folder, FileManifest.FileName);
        if (!File.Exists(manifest))
        {
            // The full path shows where a relative --dir led, while the suggested command repeats
            // the value as it was typed.
            result.AddError(
                $"--dir names \"{folder}\", which holds no {FileManifest.FileName}: the resource folder must hold \"{manifest}\". " +
                $"Write it with \"manifest --dir {result.Tokens[0].Value} --key KEY.pem\", or name the folder that holds it.");
        }
    }

    /// <summary>
    /// An option left out gives null and passes. File.Exists is false for a folder, so naming one
    /// is refused too.
    /// </summary>
    private static void RequireFile(OptionResult result, Option<string?> option)
    {
        if (result.GetValue(option) is { } file && !File.Exists(file))
        {
            result.AddError($"{option.Name} names \"{Path.GetFullPath(file)}\", which does not exist.");
        }
    }
}
