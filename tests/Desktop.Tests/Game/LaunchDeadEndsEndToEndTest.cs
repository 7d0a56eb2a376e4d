/*
 * Builds a signed resource folder, serves it from a local server, starts the program against it
 * and follows the run through reported events, log lines and clicks. The four theory groups take
 * their cases from the DeadEnd tables, and one shared method runs a case: publish, prepare, sign,
 * spoil, start, wait for the dialog, cure, click, check the second outcome. KilledMidUpdate uses
 * the same helpers to kill a slow update repeatedly. Each test instance owns its folder, signing
 * key and optional small disk. The call order matters, because the manifest describes the files as
 * they stand when it is signed.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using Fernwhistle.DevServers.Manifest;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update;
using Xunit.Abstractions;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// Every way the launch path can go wrong, met as a player meets it: the program in its window
/// (CI: under xvfb-run) against a resource server that misbehaves in that way. Each ends on the error
/// dialog within seconds, and its button starts the game scene again, which meets the same dialog, or,
/// where the cause has gone meanwhile, finishes the start.
/// Each group of cases is a class of its own (nested below) so that the groups run side by side.
/// </summary>
public abstract class LaunchDeadEndsEndToEndTest(ITestOutputHelper output) : IDisposable
{
    private readonly ITestOutputHelper output = output;

    /// <summary>
    /// Names the published bundles and is also passed to the program as a setting, so both sides
    /// look for the same file names.
    /// </summary>
    private const string ExtName = ".bundle";
    /// <summary>
    /// Printed by the published GameManager.OnInitOK, so its presence in the log means the update
    /// was passed and the scripts ran.
    /// </summary>
    private const string ScriptsStarted = "dead-end test scripts started";
    private const string UpdateFailed = "更新失败";
    private const string ServerListFailed = "获取服务器信息失败";

    /// <summary>
    /// Bounds only the first wait for the dialog; the rest of a case runs under its wider limit.
    /// </summary>
    private static readonly TimeSpan ToDialog = TimeSpan.FromSeconds(20);

    private readonly string root = Directory.CreateTempSubdirectory("fernwhistle-dead-ends-").FullName;
    /// <summary>
    /// Signs the manifest, while its public half goes to the program in StartProgram, so a
    /// signature by this key is the one that verifies.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string ServerFolder => Path.Combine(root, "server");

    private string DataDir => Path.Combine(root, "data");

    /// <summary>
    /// Ends in a slash because callers append file names by plain concatenation. The program is
    /// given the parent, DataDir, and the lower-cased application name below it must match the
    /// folder the program uses.
    /// </summary>
    private string DataPath => Path.Combine(DataDir, AppConst.AppName.ToLowerInvariant()) + "/";

    /// <summary>
    /// One dead end: what it does to the published folder and the data folder before the start
    /// (<see cref="Prepare"/>) and after the manifest is signed (<see cref="AfterSigning"/>), to the
    /// server list (<see cref="ServerList"/>), the dialog it must end on, and what, done while the
    /// dialog is up, lets the next start through (<see cref="Cure"/>).
    /// </summary>
    private sealed record DeadEnd(
        string Name,
        string Dialog,
        Action<LaunchDeadEndsEndToEndTest>? Prepare = null,
        Func<string, string>? ServerList = null,
        Action<LaunchDeadEndsEndToEndTest>? Cure = null,
        bool NeedsSmallDisk = false,
        Action<LaunchDeadEndsEndToEndTest>? AfterSigning = null,
        string[]? Settings = null);

    /// <summary>
    /// The tables are static, so each action receives the running test instance. The first two
    /// cases only set a flag, as no manifest exists yet when Prepare runs. A limit of 64 bytes is
    /// certain to be passed: the six published paths alone come to 98 characters.
    /// </summary>
    private static readonly DeadEnd[] FetchingDeadEnds =
    [
        new("the manifest cannot be fetched", UpdateFailed, t => t.deleteManifest = true),
        new("the manifest's signature is wrong", UpdateFailed, t => t.SignWithAnotherKey()),
        new("the manifest is larger than its limit", UpdateFailed, Settings: [$"{SettingNames.MaxManifestBytes}=64"]),
        new("the resource address is not http", UpdateFailed, ServerList: list => list.Replace("resource=\"http://", "resource=\"ftp://", StringComparison.Ordinal)),
        new("the resource server is unreachable", UpdateFailed, ServerList: list => ReplaceResource(list, $"http://127.0.0.1:{LoopbackPorts.Free()}/Fernwhistle/")),
    ];

    /// <summary>
    /// The MD5 case replaces a 65,536-byte filler with three bytes once the manifest holds the old
    /// hash. The version cases give text that is no whole number and 99999999999, which is above
    /// the int maximum of 2147483647.
    /// </summary>
    private static readonly DeadEnd[] CheckingDeadEnds =
    [
        new("a file's MD5 never matches", "资源文件校验失败，请稍后重试", AfterSigning: t => File.WriteAllBytes(Path.Combine(t.ServerFolder, "filler/part1.bin"), [1, 2, 3])),
        new("the resource version is not a number", ServerListFailed, ServerList: list => list.Replace("resource_version=\"5\"", "resource_version=\"5x\"", StringComparison.Ordinal)),
        new("the resource version overflows", ServerListFailed, ServerList: list => list.Replace("resource_version=\"5\"", "resource_version=\"99999999999\"", StringComparison.Ordinal)),
        new("the server list names no server", ServerListFailed, ServerList: RemoveServer),
    ];

    /// <summary>
    /// Each obstacle occupies a path the update has to write: a file named filler blocks
    /// filler/part0.bin, and a non-empty folder sits where the version file goes, so its cure must
    /// delete recursively. The 304-character name exceeds the 255-byte limit of common Linux file
    /// systems and has no cure, since the manifest keeps listing it.
    /// </summary>
    private static readonly DeadEnd[] WritingDeadEnds =
    [
        new("a plain file sits where a listed folder belongs", "资源文件无法写入，请检查存储空间和权限后重试", t => t.WriteData("filler", "in the way"), Cure: t => File.Delete(t.DataPath + "filler")),
        new("a listed name is too long for the file system", "资源文件无法写入，请检查存储空间和权限后重试", t => t.ListExtra(new string('n', 300) + ".bin")),
        new("the version file cannot be written", "资源文件无法写入，请检查存储空间和权限后重试", t => Directory.CreateDirectory(t.DataPath + ResourceVersionFile.FileName + "/in-the-way"), Cure: t => Directory.Delete(t.DataPath + ResourceVersionFile.FileName, true)),
        new("the disk is full", "存储空间不足，请清理后重试", t => t.FillSmallDisk(), Cure: t => File.Delete(t.DataPath + "junk.bin"), NeedsSmallDisk: true),
    ];

    /// <summary>
    /// Prepare publishes again over the default scripts before signing, so these bundles pass the
    /// hash check and the failure comes from running them. In the second case the error is raised
    /// ahead of the print, so the success line is never logged.
    /// </summary>
    private static readonly DeadEnd[] ScriptsDeadEnds =
    [
        new("Main.lua fails", "游戏资源加载失败，请重试", t => t.PublishScripts("function Main() error('broken on purpose') end")),
        new("OnInitOK fails", "游戏资源加载失败，请重试", t => t.PublishScripts("function Main() end", "error('OnInitOK broken on purpose')")),
    ];

    /// <summary>
    /// Must stay below the four tables: static initialisers run in textual order, and spreading a
    /// table that is still null would throw. Names must be unique across the groups, because the
    /// lookup uses Single.
    /// </summary>
    private static readonly DeadEnd[] All = [.. FetchingDeadEnds, .. CheckingDeadEnds, .. WritingDeadEnds, .. ScriptsDeadEnds];

    private SmallDisk? disk;

    /// <summary>
    /// Theory methods are public and DeadEnd is private, so only the name travels through xUnit and
    /// the case is looked up again from it.
    /// </summary>
    private static TheoryData<string> Names(DeadEnd[] deadEnds) => [.. deadEnds.Select(d => d.Name)];

    public void Dispose()
    {
        // The small disk is mounted inside root, so it has to go before the folder is deleted.
        disk?.Dispose();
        key.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Runs one case through two starts of the game scene within a single program run. Nested
    /// classes may call it although it is private, as nested types see their container's private
    /// members.
    /// </summary>
    private async Task EndsOnADialogWhoseButtonStartsTheGameSceneAgain(string name)
    {
        var deadEnd = All.Single(d => d.Name == name);
        // Where a small disk cannot be mounted the case returns early and leaves the reason in the
        // test output.
        if (deadEnd.NeedsSmallDisk && SmallDisk.WhyNot is { } reason)
        {
            output.WriteLine($"Not run: {reason}.");
            return;
        }

        // Working defaults come first so that Prepare can overwrite or block them. Signing
        // follows, so the manifest matches what Prepare left, and AfterSigning then changes files
        // the manifest has already described.
        PublishScripts("function Main() end");
        PublishFiller();
        deadEnd.Prepare?.Invoke(this);
        SignManifest();
        deadEnd.AfterSigning?.Invoke(this);
        await using var server = await StartServerAsync(deadEnd.ServerList ?? (list => list), ResourceFaults.None);
        var origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        var button = ScreenPoints.MessageBoxButton();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Declared after the server and therefore disposed before it, so the server is still
        // answering for as long as the program runs.
        using var program = StartProgram(origin, deadEnd.Settings ?? []);

        // Both the kind of dialog and its text must fit; a message box reporting some other
        // failure does not count and lets the wait run out.
        bool IsTheDialog(ProgramEvent e) => e.Is(ProgramEvent.DialogShown, DemoSteps.Message) && e.Says(deadEnd.Dialog);
        using (var quick = CancellationTokenSource.CreateLinkedTokenSource(limit.Token))
        {
            // The linked source ends the wait after 20 seconds, or sooner if the 120 seconds for
            // the whole case run out first.
            quick.CancelAfter(ToDialog);
            await ConfirmConsentsUntil(program, program.Events.WaitFor(IsTheDialog), quick.Token);
        }

        // The wait above also returns when the program exits, so this tells a crash apart from a
        // dialog and puts the log in the failure message.
        Assert.False(program.HasExited, $"the program ended instead of showing the dialog:\n{program.Log}");
        Screenshot(name + " - dialog");
        Assert.Equal(0, program.Count(ScriptsStarted));

        // The button is clicked only until the dialog is seen closing, and the restart's consent only while it is up:
        // a click sent blindly while the restart is on its way could land on the dialog it ends on and start a third run.
        deadEnd.Cure?.Invoke(this);
        // Without a cure the wait is for the second showing, the first being the dialog now up.
        // With a cure it is for the scripts' line, which was just checked to be absent and so can
        // only come from the restart.
        var next = deadEnd.Cure is null ? program.Events.WaitFor(IsTheDialog, times: 2) : program.Logged(ScriptsStarted);
        await program.ClickUntil(button, program.Events.NextClosed(DemoSteps.Message), limit.Token, patience: TimeSpan.FromSeconds(3));
        await ConfirmConsentsUntil(program, next, limit.Token);
        Screenshot(name + " - after confirming");
        if (deadEnd.Cure is null)
        {
            // Exactly two showings means one click caused one restart. The version must stay
            // unrecorded for the script failures too, even though their files download correctly.
            Assert.Equal(2, program.Events.Count(IsTheDialog));
            Assert.True(ResourceVersionFile.Read(DataPath) != 5, "the version was recorded though the update failed");
        }
        else
        {
            // Version 5 is the resource_version in ServerListFor, so the cured start has completed
            // the update and recorded it.
            Assert.Equal(5, ResourceVersionFile.Read(DataPath));
        }
    }

    /// <summary>
    /// Starts the resource server with a server list that names its own port. The list is read when the
    /// server starts, so the port is picked beforehand, and a test running beside this one may bind it in
    /// between: then another port is picked.
    /// </summary>
    private async Task<ResourceServer> StartServerAsync(Func<string, string> editList, ResourceFaults faults)
    {
        var listFile = Path.Combine(root, "serverlist.xml");
        // The loop has no end condition of its own: the filter swallows an address clash on
        // attempts 1 to 4, while a fifth clash, or any other failure, reaches the caller. The list
        // is rewritten on each pass because it contains the port.
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPorts.Free();
            File.WriteAllText(listFile, editList(ServerListFor(port)));
            try
            {
                return await ResourceServer.StartAsync(new ResourceServerOptions { GameVersion = AppConst.GameVersion, ResourceFolder = ServerFolder, Port = port, ServerListFile = listFile, ResourceVersion = 5, Faults = faults });
            }
            catch (IOException taken) when (attempt < 5 && taken.GetBaseException() is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                // Taken since it was picked; the next free port is another one.
            }
        }
    }

    /// <summary>Confirms each consent box as it shows, until <paramref name="until"/> has happened or the program has ended.</summary>
    private static async Task ConfirmConsentsUntil(ProgramRun program, Task until, CancellationToken limit)
    {
        var confirm = ScreenPoints.ConsentConfirmButton();
        // Created once, outside the loop, so that an exit wakes whichever wait is current.
        var exited = program.WaitForExit(limit);
        while (!until.IsCompleted && !program.HasExited)
        {
            // A box is up when more have been shown than closed. With two shown and one closed,
            // the click repeats until the second closing; with two of each, the loop sleeps until
            // the third showing, the awaited outcome or the exit.
            var shown = program.Events.Count(e => e.Is(ProgramEvent.DialogShown, DemoSteps.Question));
            if (shown > program.Events.Count(e => e.Is(ProgramEvent.DialogClosed, DemoSteps.Question)))
            {
                await program.ClickUntil(confirm, program.Events.Closed(DemoSteps.Question, shown), limit, patience: TimeSpan.FromSeconds(3));
                continue;
            }

            await program.Within(Task.WhenAny(until, program.Events.Shown(DemoSteps.Question, shown + 1), exited), limit, "The dialog or the consent");
        }
    }

    private static string ServerListFor(int port) =>
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <serverlist>
          <version ios_check_ver="" ios_online_ver="" android_check_ver="" android_online_ver="{AppConst.GameVersion}" platform_test_ver=""/>
          <package_update/>
          <online_server_list>
            <server number="1" server_name="Dead end" status="1" maintain_desc="" resource_version="5" game="http://127.0.0.1:{port}/Fernwhistle/" resource="http://127.0.0.1:{port}/Fernwhistle/"/>
          </online_server_list>
        </serverlist>
        """;

    /// <summary>
    /// The pattern needs the equals sign straight after the word, so resource_version and the game
    /// address stay as they are.
    /// </summary>
    private static string ReplaceResource(string list, string address) =>
        System.Text.RegularExpressions.Regex.Replace(list, "resource=\"[^\"]*\"", $"resource=\"{address}\"");

    /// <summary>
    /// The space after the tag name keeps the pattern off the serverlist element; what remains is a
    /// well-formed list with an empty online_server_list.
    /// </summary>
    private static string RemoveServer(string list) =>
        System.Text.RegularExpressions.Regex.Replace(list, "<server [^>]*/>", "");


    /// <summary>
    /// The onInitOk text is placed before the print, so an error there suppresses the success line.
    /// The doubled dollar sign makes double braces the placeholders, which leaves Lua's single
    /// braces literal.
    /// </summary>
    private void PublishScripts(string main, string onInitOk = "")
    {
        Bundle("lua/lua" + ExtName, ("Main.lua.bytes", main));
        Bundle("lua/lua_logic" + ExtName, ("Network.lua.bytes", "Network = {}"), ("GameManager.lua.bytes", $$"""
            GameManager = {}
            function GameManager.OnInitOK() {{onInitOk}} print("{{ScriptsStarted}}") end
            """));
    }

    /// <summary>
    /// Each file is 64 KiB and seeded by its index, so contents differ between files but repeat
    /// from run to run. Four files make 256 KiB, which the small disk case depends on.
    /// </summary>
    private void PublishFiller(int count = 4)
    {
        for (var i = 0; i < count; i++)
        {
            var content = new byte[64 << 10];
            new Random(i).NextBytes(content);
            WriteServed($"filler/part{i}.bin", content);
        }
    }

    private void Bundle(string path, params (string Name, string Text)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, text) in assets)
        {
            writer.Add(name, AssetKinds.Text, System.Text.Encoding.UTF8.GetBytes(text));
        }

        WriteServed(path, writer.ToBytes());
    }

    private void WriteServed(string path, byte[] content)
    {
        var file = Path.Combine(ServerFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    private void WriteData(string path, string text)
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + path, text);
    }

    // Listed by a line of its own: no server could hold such a name, so it is never published.
    private string? extraLine;

    /// <summary>
    /// Only remembers the line, so it has to be called before SignManifest, which adds it to the
    /// finished manifest.
    /// </summary>
    private void ListExtra(string path) => extraLine = $"{path}|0123456789abcdef0123456789abcdef|0.001";

    private void SignManifest()
    {
        // Covers the folder as it is now, so everything meant to be listed must already be
        // published.
        ManifestWriter.WriteSigned(ServerFolder, key);
        if (extraLine is not null)
        {
            var manifest = Path.Combine(ServerFolder, FileManifest.FileName);
            File.AppendAllText(manifest, extraLine + "\n");
            // Appending changed the signed bytes. Signing again with the same key keeps the
            // signature valid, so the start gets past that check and fails on the name itself.
            File.WriteAllText(Path.Combine(ServerFolder, ManifestSignature.FileName), ManifestSignature.Sign(File.ReadAllBytes(manifest), key) + "\n");
        }

        if (signWithAnotherKey)
        {
            // The result is a well-formed signature over the right bytes, but it does not verify
            // against the public key the program is given.
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            File.WriteAllText(Path.Combine(ServerFolder, ManifestSignature.FileName), ManifestSignature.Sign(File.ReadAllBytes(Path.Combine(ServerFolder, FileManifest.FileName)), other) + "\n");
        }

        if (deleteManifest)
        {
            File.Delete(Path.Combine(ServerFolder, FileManifest.FileName));
        }
    }

    /// <summary>
    /// Set by Prepare and acted on in SignManifest, because the files they concern are written only
    /// there.
    /// </summary>
    private bool signWithAnotherKey;
    private bool deleteManifest;

    private void SignWithAnotherKey() => signWithAnotherKey = true;

    private void FillSmallDisk()
    {
        // Of 512 KiB the junk file takes 400, leaving at most 112 KiB for 256 KiB of fillers.
        // Deleting the junk makes room for the whole set, which is how the cure works.
        disk = SmallDisk.Mount(DataPath.TrimEnd('/'), 512 << 10);
        File.WriteAllBytes(DataPath + "junk.bin", new byte[400 << 10]);
    }

    /// <summary>
    /// Both server settings get the bare origin; the resource address with its path comes from the
    /// server list. Each extra setting becomes a "--setting" and value pair at the end.
    /// </summary>
    private ProgramRun StartProgram(string origin, string[] settings) =>
        ProgramRun.Start(
        [
            "--data-dir", DataDir,
            "--setting", $"{SettingNames.WebServer}={origin}",
            "--setting", $"{SettingNames.ResourceServer}={origin}",
            "--setting", $"{SettingNames.ExtName}={ExtName}",
            "--setting", $"{SettingNames.ManifestPublicKey}={ManifestKeys.PublicKeyText(key)}",

            // Two fetches show a file that never matches as well as five, without the longer
            // pauses between the later ones; the limit itself is the update tests' concern.
            "--setting", $"{SettingNames.Md5MismatchLimit}=2",
            "--fixed-step",
            .. settings.SelectMany(setting => new[] { "--setting", setting }),
        ]);

    /// <summary>The screen as the player sees it, kept in TestResults for a look.</summary>
    private void Screenshot(string what)
    {
        var file = Path.Combine(ResultsFolder.Path(), "dead-end " + what.Replace('/', '_') + ".png");
        // A failed capture is only noted in the output, so a missing tool does not fail the test.
        output.WriteLine(ScreenCapture.TrySave(file) ? $"screenshot: {file}" : "no screenshot: ImageMagick's import is not installed");
    }

    public sealed class Fetching(ITestOutputHelper log) : LaunchDeadEndsEndToEndTest(log)
    {
        /// <summary>
        /// MemberData reads this by name, and it must be public and static for xUnit to find it.
        /// </summary>
        public static TheoryData<string> DeadEnds => Names(FetchingDeadEnds);

        [NeedsDisplayTheory]
        [MemberData(nameof(DeadEnds))]
        public Task Each_dead_end_ends_on_a_dialog_whose_button_starts_the_game_scene_again(string name) => EndsOnADialogWhoseButtonStartsTheGameSceneAgain(name);
    }

    public sealed class Checking(ITestOutputHelper log) : LaunchDeadEndsEndToEndTest(log)
    {
        public static TheoryData<string> DeadEnds => Names(CheckingDeadEnds);

        [NeedsDisplayTheory]
        [MemberData(nameof(DeadEnds))]
        public Task Each_dead_end_ends_on_a_dialog_whose_button_starts_the_game_scene_again(string name) => EndsOnADialogWhoseButtonStartsTheGameSceneAgain(name);
    }

    public sealed class Writing(ITestOutputHelper log) : LaunchDeadEndsEndToEndTest(log)
    {
        public static TheoryData<string> DeadEnds => Names(WritingDeadEnds);

        [NeedsDisplayTheory]
        [MemberData(nameof(DeadEnds))]
        public Task Each_dead_end_ends_on_a_dialog_whose_button_starts_the_game_scene_again(string name) => EndsOnADialogWhoseButtonStartsTheGameSceneAgain(name);
    }

    public sealed class Scripts(ITestOutputHelper log) : LaunchDeadEndsEndToEndTest(log)
    {
        public static TheoryData<string> DeadEnds => Names(ScriptsDeadEnds);

        [NeedsDisplayTheory]
        [MemberData(nameof(DeadEnds))]
        public Task Each_dead_end_ends_on_a_dialog_whose_button_starts_the_game_scene_again(string name) => EndsOnADialogWhoseButtonStartsTheGameSceneAgain(name);
    }

    [LongRunning]
    public sealed class KilledMidUpdate(ITestOutputHelper log) : LaunchDeadEndsEndToEndTest(log)
    {
        [NeedsDisplayFact]
        public async Task Killed_at_random_moments_the_update_never_records_its_version_over_an_incomplete_set_and_then_finishes()
        {
            PublishScripts("function Main() end");
            PublishFiller(48);
            SignManifest();
            // Every file answer waits a while, so the update lasts seconds and the kills find it anywhere:
            // eight at a time, the 48 fillers take six waits, longer than the latest kill.
            var slow = new ResourceFaults { Seed = 11, DelayRate = 1, Delay = TimeSpan.FromMilliseconds(600) };
            await using var server = await StartServerAsync(list => list, slow);
            var origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);
            // Parsed with the program's own manifest code, and a warning about any line fails the
            // test, so the checks below cover the full list.
            var listed = FileManifest.SplitLines(File.ReadAllText(Path.Combine(ServerFolder, FileManifest.FileName)))
                .Select((line, i) => FileManifest.ParseLine(line, i + 1, warning => Assert.Fail(warning))).OfType<ManifestEntry>().ToList();
            // A fixed seed gives the same sequence of delays on each run, so a failing kill can be
            // repeated.
            var random = new Random(5);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
            for (var kill = 0; kill < 6; kill++)
            {
                using var program = StartProgram(origin, []);
                // The delay counts from this log line and not from process start, so slow start-up
                // does not use up the time meant for the update.
                await program.Within(program.Logged("LoadUpdate---->>>"), limit.Token, "The fetch of the resource list");
                // At most 2,499 ms, against six waits of 600 ms, 3.6 seconds in all, for a full
                // set of fillers.
                var after = TimeSpan.FromMilliseconds(random.Next(0, 2500));
                var clicking = program.ClickUntil(ScreenPoints.ConsentConfirmButton(), Task.Delay(after, limit.Token), limit.Token);
                await clicking;
                program.Kill();
                var recorded = ResourceVersionFile.Read(DataPath);
                // A file counts as missing when it is absent or its hash is wrong; existence is
                // tested first so that an absent file is never hashed.
                var missing = listed.Where(entry => !File.Exists(entry.LocalFile(DataPath)) || !entry.Matches(Util.md5file(entry.LocalFile(DataPath)))).Select(e => e.Path).ToList();
                output.WriteLine($"kill {kill + 1} after {after.TotalMilliseconds:0} ms: version {recorded}, {listed.Count - missing.Count} of {listed.Count} files in place");
                // Recording version 5 is allowed if the set is complete, and an incomplete set is
                // allowed if the version is not 5. Only the two together fail, since a recorded
                // version vouches for the files.
                Assert.True(recorded != 5 || missing.Count == 0, $"killed after {after.TotalMilliseconds:0} ms, the folder records version 5 with {string.Join(", ", missing.Take(5))} missing or wrong:\n{program.Log}");
            }

            // This run is not killed and starts from whatever the six before it left in the data
            // folder.
            using var last = StartProgram(origin, []);
            await last.ClickUntil(ScreenPoints.ConsentConfirmButton(), last.Logged(ScriptsStarted), limit.Token);
            Assert.Equal(5, ResourceVersionFile.Read(DataPath));
            Assert.All(listed, entry => Assert.True(entry.Matches(Util.md5file(entry.LocalFile(DataPath))), entry.Path));
            // Partial downloads left by the kills must have been finished or removed by the end.
            Assert.Empty(Directory.EnumerateFiles(DataPath, "*" + Shell.Update.Transfer.PartialDownloads.Extension, SearchOption.AllDirectories));
        }
    }
}
