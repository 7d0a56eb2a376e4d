using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Tests.Frontend.Launch;
using Fernwhistle.Shell.Tests.ScriptHost;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

/// <summary>
/// A started shell with the shipped launch screen, pointed at a local resource server whose folder the
/// test fills and whose manifest it signs with a key made here; the persistent folder is a fresh
/// temporary one. The screen's own server-list request is held unanswered, so only the test drives the
/// update. Log lines and "UpdateMessage" texts are collected from every thread.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable, IView
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // Made before the scene: the rig starts inside an async method, so the run must already be the test's.
    private readonly RunContext run = RunContext.Require("UpdateRig (give the test class a RunContext field, made in its constructor)");
    private readonly LocalHttpServer serverList = new();
    private readonly LogCapture log = new();
    private readonly ConcurrentQueue<string> updateMessages = new();
    private ResourceServer? server;

    private UpdateRig()
    {
        Directory.CreateDirectory(ServedFolder);
        run.Platform.PersistentDataPath = Persistent.File("user");
        ShellRun.Of(run).Controller.RegisterViewCommand(this, [NotiConst.UPDATE_MESSAGE]);

        // Short pauses keep fault runs quick; the growth and the cap are the same code.
        ShellRun.Of(run).RetryBackoff = new SingleDownloadTaskBackoff(TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(40));
    }

    public TempFolder Persistent { get; } = new();

    public string ServedFolder => Persistent.File("served");

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ShellScene Scene { get; private set; } = null!;

    public ResourceServer Server => server ?? throw new InvalidOperationException("Start the rig first.");

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The shell has no game manager.");

    public GameStartUI Screen => GameStartUI.Instance ?? throw new InvalidOperationException("The launch screen is gone.");

    /// <summary>The update questions the player was asked and agreed to, in order.</summary>
    public List<string> Questions { get; } = [];

    /// <summary>What the game scripts' "OnInitOK" kept (see <see cref="ScriptHostScene.StartableScripts"/>); null before it ran.</summary>
    public object? ScriptReport => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction("GameManager.Report")?.FirstOrDefault();

    public ThreadManager Worker => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;

    public IEnumerable<string> LogLines => log.Entries.Select(e => e.Text);

    public IReadOnlyCollection<string> UpdateMessages => updateMessages;

    /// <param name="mismatchLimit">How often a file may arrive with the wrong MD5; by default the setting's default.</param>
    public static async Task<UpdateRig> StartAsync(ResourceFaults? faults = null, bool allowUnsigned = false, string? publicKey = null, int? mismatchLimit = null)
    {
        var rig = new UpdateRig();
        var settings = new Dictionary<string, string>(SampleSettings.Values)
        {
            [SettingNames.ManifestPublicKey] = publicKey ?? Convert.ToBase64String(rig.Key.ExportSubjectPublicKeyInfo()),
            [SettingNames.AllowUnsignedManifest] = allowUnsigned ? "true" : "false",
            [SettingNames.WebServer] = rig.serverList.Origin,
        };
        if (mismatchLimit is { } limit)
        {
            settings[SettingNames.Md5MismatchLimit] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        AppConst.Apply(Settings.FromValues(settings, "update test settings"));
        rig.server = await ResourceServer.StartAsync(new ResourceServerOptions { GameVersion = AppConst.GameVersion, ResourceFolder = rig.ServedFolder, Faults = faults ?? ResourceFaults.None });
        var shipped = LaunchScreenScene.ShippedLibrary();
        rig.run.Resources = shipped;
        rig.Scene = new ShellScene();
        rig.Scene.LoadGame();
        rig.Scene.World.Instantiate(shipped.LoadTemplate("UI/GameStartUI")!);
        rig.Scene.Host.Step();
        rig.Game.ResourceUrl = rig.Server.ResourceUrl.ToString();
        rig.Game.RemoteResourceVersion = 2;
        return rig;
    }

    /// <summary>Content of <paramref name="count"/> distinct files "dir{i % 3}/file{i}.bin" of <paramref name="bytes"/> bytes each.</summary>
    public static Dictionary<string, byte[]> Files(int count, int bytes = 40_000)
    {
        var random = new Random(count);
        return Enumerable.Range(0, count).ToDictionary(i => $"dir{i % 3}/file{i}.bin", _ =>
        {
            var content = new byte[bytes];
            random.NextBytes(content);
            return content;
        });
    }

    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    public static string Line(string path, byte[] content) => $"{path}|{Md5(content)}|{content.Length / 1048576.0:R}";

    /// <summary>Puts the files on the server, lists them (plus <paramref name="extraLines"/>) in a signed manifest; returns the manifest.</summary>
    public string Publish(IReadOnlyDictionary<string, byte[]> files, params string[] extraLines)
    {
        foreach (var (path, content) in files)
        {
            var file = Path.Combine(ServedFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, content);
        }

        var manifest = string.Concat(files.Select(f => Line(f.Key, f.Value) + "\n").Concat(extraLines.Select(l => l + "\n")));
        PublishManifest(manifest);
        return manifest;
    }

    public void PublishManifest(string manifest, bool sign = true)
    {
        var bytes = Encoding.UTF8.GetBytes(manifest);
        File.WriteAllBytes(Path.Combine(ServedFolder, FileManifest.FileName), bytes);
        if (sign)
        {
            File.WriteAllText(Path.Combine(ServedFolder, ManifestSignature.FileName), ManifestSignature.Sign(bytes, Key) + "\n");
        }
    }

    public string Local(string path) => Util.DataPath + path;

    /// <summary>Puts the files into the data folder, as an earlier install left them.</summary>
    public void WriteLocal(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, content) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local(path))!);
            File.WriteAllBytes(Local(path), content);
        }
    }

    public string VersionFile => Util.DataPath + ResourceVersionFile.FileName;

    public bool UpdateEnded => updateMessages.Any(m => m is "更新完成!!" || m.StartsWith("更新失败!>", StringComparison.Ordinal));

    /// <summary>Runs frames until the update reports that it completed or failed, agreeing to its question as a player would.</summary>
    public void StepUntilUpdateEnds(Action? everyFrame = null) => StepUntil(() =>
    {
        everyFrame?.Invoke();
        return UpdateEnded;
    });

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Whenever the update question is up, reads it
    /// into <see cref="Questions"/> and taps its confirm button.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var holds = false;
        while (true)
        {
            Scene.Host.StepUntilReal(() => (holds = condition()) || Screen.QueryBox!.ActiveSelf, Patience - watch.Elapsed);
            if (holds)
            {
                return;
            }

            Questions.Add(Screen.QueryContent!.Text);
            ScreenTap.Tap(Scene.Host, Screen.QueryConfirmButton!);
            Assert.False(Screen.QueryBox!.ActiveSelf, "tapping the confirm button did not close the update question");
        }
    }

    /// <summary>Every file under the persistent folder and the served folder's parent that is not where the update may write.</summary>
    public IEnumerable<string> FilesOutsideDataFolder() =>
        Directory.EnumerateFiles(Persistent.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.GetFullPath(Util.DataPath), StringComparison.Ordinal)
                && !f.StartsWith(ServedFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && Path.GetFileName(f) != "localSetting.dat");

    public void OnMessage(IMessage message) => updateMessages.Enqueue(message.Body?.ToString() ?? "");

    public async ValueTask DisposeAsync()
    {
        Scene?.Dispose();
        serverList.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        log.Dispose();
        Key.Dispose();
        try
        {
            Persistent.Dispose();
        }
        catch (IOException)
        {
            // A cancelled transfer may still be closing its temporary file.
            await Task.Delay(500);
            Persistent.Dispose();
        }
    }
}
