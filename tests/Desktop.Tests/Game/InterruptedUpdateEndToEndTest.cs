using System.Diagnostics;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update;
using Xunit.Abstractions;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// An update cut short the hard way: the program is killed while files are arriving, the way a
/// crash or a flat battery ends it. The data folder must stay sound (every file at a listed path
/// whole, the old version still recorded), and the next start must finish the update, keep what
/// had arrived and only then record the new version. The program runs in a real window (CI: under
/// xvfb-run) against a resource server in this process, through a relay that sends answers back
/// slowly, so the update lasts seconds and the kill finds files half-way through.
/// </summary>
public sealed class InterruptedUpdateEndToEndTest(ITestOutputHelper output) : IDisposable
{
    private const int InstalledVersion = 4;
    private const int ServerVersion = 5;
    private const int FillerFiles = 40;
    private const int FillerBytes = 256 * 1024;
    private const string ScriptsStarted = "Demo scripts started";

    // Packed with it and handed to the program with it, so the two always agree.
    private const string ExtName = ".bundle";

    // A filler file comes in eight pieces, 0.4 s; eight download slots take the ~70 files in about nine such rounds.
    private const int PieceBytes = 32 * 1024;
    private static readonly TimeSpan PauseAfterPiece = TimeSpan.FromMilliseconds(50);

    private readonly TempFolder root = new();

    private string ServerFolder => root.File("server");

    private string DataDir => root.File("data");

    /// <summary>The program's resource folder below its --data-dir, ending with "/" as manifest paths are joined to it.</summary>
    private string DataPath => Path.Combine(DataDir, AppConst.AppName.ToLowerInvariant()) + "/";

    public void Dispose() => root.Dispose();

    [NeedsDisplayFact]
    public async Task A_program_killed_while_downloading_finishes_the_update_on_its_next_start_and_only_then_records_the_version()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var manifest = await PublishResources();
        await using var relay = new ThrottledRelay(PieceBytes, PauseAfterPiece);
        await using var server = await StartServerBehind(relay);
        relay.ForwardTo(server.BaseAddress);
        ResourceVersionFile.Write(DataPath, InstalledVersion);
        var confirm = ScreenPoints.ConsentConfirmButton();
        var serverBase = relay.BaseAddress.GetLeftPart(UriPartial.Authority);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));

        string killedLog;
        using (var killed = StartProgram(serverBase))
        {
            await killed.Within(killed.Events.Shown(DemoSteps.Question), limit.Token, "The download's question");
            var midway = HalfWayThrough(manifest, limit.Token);
            await killed.ClickUntil(confirm, midway, limit.Token);
            if (killed.HasExited)
            {
                Assert.Fail($"the program ended on its own during the download (exit code {killed.ExitCode}):\n{killed.Log}");
            }

            await killed.Within(midway, limit.Token, "A download with files both arrived and on their way");
            killed.Kill();
            killedLog = killed.Log;
        }

        var arrived = manifest.Where(entry => File.Exists(entry.LocalFile(DataPath))).ToList();
        output.WriteLine($"At the kill {arrived.Count} of {manifest.Count} files had arrived; {TemporaryFiles().Count} temporary file(s) were left beside them.");
        Assert.True(arrived.Count < manifest.Count, $"every file had arrived before the kill, so nothing was interrupted; send the answers more slowly.\n{killedLog}");
        AssertWhole(arrived, "after the kill", killedLog);
        Assert.True(
            ResourceVersionFile.Read(DataPath) == InstalledVersion,
            $"after the kill the data folder records version {ResourceVersionFile.Read(DataPath)}, though only {arrived.Count} of {manifest.Count} files are in place:\n{killedLog}");
        var arrivedAt = arrived.Select(entry => entry.LocalFile(DataPath)).ToDictionary(file => file, File.GetLastWriteTimeUtc);

        var screenshot = Path.Combine(ResultsFolder.Path(), "interrupted-update-resumed.png");
        File.Delete(screenshot);
        using var resumed = StartProgram(serverBase, "--screenshot", screenshot);
        await resumed.Within(resumed.Events.Shown(DemoSteps.Question), limit.Token, "The download's question on the next start");
        await resumed.ClickUntil(confirm, resumed.Events.ScriptsStarted(), limit.Token);
        await resumed.StopOnce(resumed.Events.ScriptsStarted(), limit.Token, "The scripts' start");
        var log = resumed.Log;
        Assert.True(resumed.ExitCode == 0, $"the next start exited with {resumed.ExitCode}:\n{log}");
        Assert.Contains(ScriptsStarted, log);

        var missing = manifest.Where(entry => !File.Exists(entry.LocalFile(DataPath))).Select(entry => entry.Path).ToList();
        Assert.True(missing.Count == 0, $"after the next start {missing.Count} file(s) are still missing, {string.Join(", ", missing.Take(5))} among them:\n{log}");
        AssertWhole(manifest, "after the next start", log);
        var fetchedAgain = arrivedAt.Where(kept => File.GetLastWriteTimeUtc(kept.Key) != kept.Value).Select(kept => kept.Key).ToList();
        Assert.True(fetchedAgain.Count == 0, $"the next start fetched again files that had arrived whole before the kill: {string.Join(", ", fetchedAgain)}");
        Assert.True(
            ResourceVersionFile.Read(DataPath) == ServerVersion,
            $"after the completed update the data folder records version {ResourceVersionFile.Read(DataPath)}, not the server's {ServerVersion}:\n{log}");
        var leftovers = TemporaryFiles();
        Assert.True(leftovers.Count == 0, $"the completed update left {leftovers.Count} partial download(s) behind: {string.Join(", ", leftovers.Take(5))}");
    }

    /// <summary>
    /// The demo packed into the server folder with filler files beside its bundles, listed and
    /// signed with the demo key (whose public half is the shipped ManifestPublicKey) by the manifest tool.
    /// </summary>
    private async Task<IReadOnlyList<ManifestEntry>> PublishResources()
    {
        var samples = DemoSamples.Locate();
        DemoPacker.Pack(samples, ServerFolder, root.File("staging"), ExtName, ServerVersion);
        var filler = Path.Combine(ServerFolder, "filler");
        Directory.CreateDirectory(filler);
        var content = new byte[FillerBytes];
        for (var i = 0; i < FillerFiles; i++)
        {
            new Random(i).NextBytes(content);
            await File.WriteAllBytesAsync(Path.Combine(filler, $"part{i:D2}.bin"), content);
        }

        await RunManifestTool(samples.PrivateKeyFile);
        var lines = FileManifest.SplitLines(await File.ReadAllTextAsync(Path.Combine(ServerFolder, FileManifest.FileName)));
        var entries = lines.Select((line, i) => FileManifest.ParseLine(line, i + 1, warning => Assert.Fail(warning))).OfType<ManifestEntry>().ToList();
        Assert.True(entries.Count > FillerFiles, $"the signed manifest lists {entries.Count} files; the demo's bundles are missing from it.");
        return entries;
    }

    /// <summary>
    /// The resource server, announcing the relay's address for the files: the list it builds names
    /// its own address, so a first server's list is served, readdressed, by the one that stays.
    /// </summary>
    private async Task<ResourceServer> StartServerBehind(ThrottledRelay relay)
    {
        var options = new ResourceServerOptions { ResourceFolder = ServerFolder, ResourceVersion = ServerVersion, GameVersion = AppConst.GameVersion };
        var listFile = root.File("serverlist.xml");
        await using (var probe = await ResourceServer.StartAsync(options))
        {
            using var http = new HttpClient();
            var list = await http.GetStringAsync(probe.ServerListAddress);
            Assert.True(list.Contains(probe.ResourceUrl.ToString(), StringComparison.Ordinal), $"the server list does not name the resource address {probe.ResourceUrl}:\n{list}");
            await File.WriteAllTextAsync(listFile, list.Replace(probe.BaseAddress.ToString(), relay.BaseAddress.ToString(), StringComparison.Ordinal));
        }

        return await ResourceServer.StartAsync(options with { ServerListFile = listFile });
    }

    private async Task RunManifestTool(string privateKey)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Tools.dll"), "manifest", "--dir", ServerFolder, "--key", privateKey })
        {
            start.ArgumentList.Add(argument);
        }

        using var tool = Process.Start(start)!;
        var said = tool.StandardOutput.ReadToEndAsync();
        var complained = tool.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await tool.WaitForExitAsync(limit.Token);
        Assert.True(tool.ExitCode == 0, $"the manifest tool failed with exit code {tool.ExitCode}:\n{await said}{await complained}");
    }

    private ProgramRun StartProgram(string serverBase, params string[] more) =>
        ProgramRun.Start(
        [
            "--data-dir", DataDir,
            "--setting", $"{SettingNames.WebServer}={serverBase}",
            "--setting", $"{SettingNames.ResourceServer}={serverBase}",
            "--setting", $"{SettingNames.ExtName}={ExtName}",
            "--fixed-step",
            .. more,
        ]);

    /// <summary>
    /// Completes once some listed files have arrived whole and others have not: the download is under
    /// way. A file on its way is not seen in the data folder (it has no name until it is whole), so the
    /// ones still missing are the ones on their way.
    /// </summary>
    private async Task HalfWayThrough(IReadOnlyList<ManifestEntry> manifest, CancellationToken cancel)
    {
        var whole = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            foreach (var entry in manifest)
            {
                var file = entry.LocalFile(DataPath);
                if (!whole.Contains(file) && File.Exists(file) && entry.Matches(Md5OrNone(file)))
                {
                    whole.Add(file);
                }
            }

            if (whole.Count > 0 && whole.Count < manifest.Count)
            {
                return;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(10), cancel);
        }
    }

    // A file being written may be replaced or gone by the time it is read.
    private static string Md5OrNone(string file)
    {
        try
        {
            return Util.md5file(file);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>A file at a listed path is the listed file or nothing: never half of it, never another.</summary>
    private void AssertWhole(IEnumerable<ManifestEntry> entries, string when, string log)
    {
        var wrong = entries
            .Where(entry => File.Exists(entry.LocalFile(DataPath)) && !entry.Matches(Util.md5file(entry.LocalFile(DataPath))))
            .Select(entry => $"{entry.Path} ({new FileInfo(entry.LocalFile(DataPath)).Length} bytes)")
            .ToList();
        Assert.True(wrong.Count == 0, $"{when} {wrong.Count} file(s) at listed paths do not have their listed MD5: {string.Join(", ", wrong)}\n{log}");
    }

    /// <summary>The dot-files of the data folder: what downloads and atomic writes leave beside their targets when cut short.</summary>
    private List<string> TemporaryFiles() =>
        [.. Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories).Where(file => Path.GetFileName(file).StartsWith('.'))];
}
