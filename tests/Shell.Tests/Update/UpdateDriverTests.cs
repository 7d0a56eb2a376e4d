/*
 * Drives the resource update of a started shell from the version check to the start of the game
 * scripts, against a local resource server. A test publishes files with a signed manifest, may
 * then spoil something, calls CheckResourceVersion, and steps frames until the update reports
 * success or failure; stepping also confirms the download question. What counts afterwards is the
 * messages, the log, the data folder and the version file. The rig sets the remote version to 2,
 * which is why a completed update is expected to record "2".
 */
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Tests.ScriptHost;

namespace Fernwhistle.Shell.Tests.Update;

public sealed class UpdateDriverTests
{
    // The rigs start inside async methods: the run is made here, where the test's own code sees it.
    private readonly RunContext run = new();

    [Fact]
    public async Task A_fresh_install_asks_once_downloads_every_file_records_the_version_only_afterwards_and_starts_the_scripts()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = WithScripts(UpdateRig.Files(20));
        rig.Publish(files);
        var versionFileBeforeEnd = true;

        rig.Game.CheckResourceVersion();
        // Runs on each frame before the end is tested. The flag turns false for good if the
        // version file exists on a frame where no end message has come yet; once the update has
        // ended, the file may be there.
        rig.StepUntilUpdateEnds(() => versionFileBeforeEnd &= rig.UpdateEnded || !File.Exists(rig.VersionFile));

        Assert.Contains("更新完成!!", rig.UpdateMessages);
        Assert.True(versionFileBeforeEnd, "the version file was written before the update completed");
        // One question in all, giving the total size in MiB (bytes / 1048576) with the scripts
        // included.
        Assert.Equal([GameStartUI.UpdateQuestion(files.Values.Sum(f => f.Length / 1048576.0))], rig.Questions);
        AssertAllInPlace(rig, files);
        Assert.Equal("2", File.ReadAllText(rig.VersionFile));
        Assert.Equal(files.Count, rig.UpdateMessages.Count(m => m.StartsWith("downloading>>", StringComparison.Ordinal)));
        Assert.Equal(true, rig.ScriptReport);
        Assert.StartsWith("加载游戏资源", rig.Screen.Info!.Text, StringComparison.Ordinal);
        Assert.Equal(1f, rig.Screen.UpdateBar!.FillAmount);
    }

    /// <summary>
    /// The seeds are fixed and differ by row. The rates are high enough that sixteen or more files
    /// are very unlikely to pass untouched, which the test relies on when it looks for a logged
    /// failure: at 0.4 per request, 0.6^16 is about 0.0003.
    /// </summary>
    public static TheoryData<string, ResourceFaults> Faults => new()
    {
        { "error statuses", new ResourceFaults { Seed = 1, ErrorRate = 0.4 } },
        { "truncated bodies", new ResourceFaults { Seed = 2, TruncateRate = 0.4 } },
        { "wrong content", new ResourceFaults { Seed = 3, WrongContentRate = 0.4 } },
        { "dropped connections", new ResourceFaults { Seed = 4, AbortRate = 0.4 } },
        { "a slow server with every fault", new ResourceFaults { Seed = 5, DelayRate = 0.5, Delay = TimeSpan.FromMilliseconds(150), ErrorRate = 0.1, TruncateRate = 0.1, WrongContentRate = 0.1, AbortRate = 0.1 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Under_faults_every_file_ends_with_its_MD5_and_nothing_lands_outside_the_data_folder(string situation, ResourceFaults faults)
    {
        // Random wrong content is not a file changed after signing: it must not reach the limit by chance.
        await using var rig = await UpdateRig.StartAsync(faults, mismatchLimit: 1000);
        var files = WithScripts(UpdateRig.Files(16));
        // One extra path climbs out of the data folder and the other is absolute. The update must
        // still complete, so such entries are passed over and do not fail it.
        rig.Publish(files, "../escaped.bin|0123456789abcdef0123456789abcdef|0.1", "/tmp/absolute.bin|0123456789abcdef0123456789abcdef|0.1");

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Contains("更新完成!!", rig.UpdateMessages);
        // Shows that faults really struck; without this the test could pass on an undisturbed run.
        Assert.Contains(rig.LogLines, l => l.StartsWith("Download file ", StringComparison.Ordinal) || l.Contains("MD5 Not Match", StringComparison.Ordinal));
        AssertAllInPlace(rig, files);
        Assert.Empty(rig.FilesOutsideDataFolder());
        // Needs its own check, because FilesOutsideDataFolder searches only the rig's temporary
        // folder.
        Assert.False(File.Exists("/tmp/absolute.bin"), situation);
        Assert.Equal("2", File.ReadAllText(rig.VersionFile));
        // Every withdrawn attempt was taken back exactly, so the sum is the bytes of the files once.
        Assert.Equal(files.Values.Sum(f => f.Length) / 1048576.0, rig.Game.Update!.Ledger.DownloadedMebibytes, 9);
    }

    [Fact]
    public async Task Everything_present_asks_nothing_needs_no_transfer_and_still_records_the_version()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = WithScripts(UpdateRig.Files(5));
        rig.Publish(files);
        rig.WriteLocal(files);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        // The completion text is the sole message, so no "downloading>>" was sent either.
        Assert.Equal(["更新完成!!"], rig.UpdateMessages);
        Assert.Empty(rig.Questions);
        Assert.Equal(0, rig.Game.Update!.PlannedMebibytes);
        Assert.Equal("2", File.ReadAllText(rig.VersionFile));
        Assert.Equal(true, rig.ScriptReport);
    }

    /// <summary>
    /// The second row has no version file and a remote version of 1, and still counts as equal: a
    /// missing file stands for version 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, null)]
    public async Task Equal_versions_fetch_nothing_record_the_version_and_start_the_scripts_at_once(int remote, int? recorded)
    {
        await using var rig = await UpdateRig.StartAsync();
        var published = UpdateRig.Files(2);
        rig.Publish(published);
        // Nothing will be fetched, so the scripts must already be in place to start. The published
        // files are left out locally to show that they stay undownloaded.
        rig.WriteLocal(ScriptHostScene.StartableScripts());
        if (recorded is { } version)
        {
            // The space and line break check that reading tolerates whitespace. The later
            // comparison with the bare number shows that the file is written anew.
            File.WriteAllText(rig.VersionFile, $" {version}\n");
        }

        rig.Game.RemoteResourceVersion = remote;
        rig.Game.CheckResourceVersion();

        // Checked before any frame is stepped: with equal versions this all happens within the
        // call.
        Assert.Equal(remote.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(rig.VersionFile));
        Assert.Equal(true, rig.ScriptReport);
        // A few frames give an update started by mistake the time to show itself in the log.
        rig.Scene.Host.Step(5);
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("LoadUpdate", StringComparison.Ordinal));
        Assert.Empty(rig.UpdateMessages);
        Assert.Empty(rig.Questions);
        Assert.DoesNotContain(published.Keys, path => File.Exists(rig.Local(path)));
    }

    [Theory]
    [InlineData("tampered manifest")]
    [InlineData("no signature")]
    [InlineData("another key")]
    public async Task A_manifest_without_a_valid_signature_fails_the_update(string spoilt)
    {
        await using var rig = await UpdateRig.StartAsync();
        var manifest = rig.Publish(UpdateRig.Files(3));
        var manifestFile = Path.Combine(rig.ServedFolder, "files.txt");
        var signatureFile = Path.Combine(rig.ServedFolder, "files.txt.sig");
        switch (spoilt)
        {
            case "tampered manifest":
                // Added after signing, so the signature no longer covers the bytes served.
                File.AppendAllText(manifestFile, "evil.bin|0123456789abcdef0123456789abcdef|1\n");
                break;
            case "no signature":
                File.Delete(signatureFile);
                break;
            case "another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // A well-formed signature over the right bytes, but not from the key whose
                    // public half is in the settings.
                    File.WriteAllText(signatureFile, ManifestSignature.Sign(Encoding.UTF8.GetBytes(manifest), other));
                }

                break;
        }

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Equal(["更新失败!>"], rig.UpdateMessages);
        // The data folder may be missing or empty; either way not even a correctly listed file was
        // placed.
        Assert.False(Directory.Exists(Util.DataPath) && Directory.EnumerateFileSystemEntries(Util.DataPath).Any(), spoilt);
        Assert.Contains(rig.LogLines, l => l.StartsWith("The resource list was refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Allowing_unsigned_manifests_warns_and_updates()
    {
        // There is neither a key nor a signature here, so the setting alone lets the update
        // through.
        await using var rig = await UpdateRig.StartAsync(allowUnsigned: true, publicKey: "");
        var files = WithScripts(UpdateRig.Files(3));
        rig.Publish(files);
        File.Delete(Path.Combine(rig.ServedFolder, "files.txt.sig"));

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        AssertAllInPlace(rig, files);
        Assert.Contains(rig.LogLines, l => l.StartsWith("AllowUnsignedManifest is on", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_tampered_file_is_fetched_as_often_as_the_mismatch_limit_allows_then_the_update_fails_without_placing_it()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = WithScripts(UpdateRig.Files(2));
        rig.Publish(files);
        // Replaced after publishing, so the manifest keeps the MD5 of the old content and each
        // fetch mismatches.
        File.WriteAllBytes(Path.Combine(rig.ServedFolder, "dir1/file1.bin"), [1, 2, 3]);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Single(rig.Questions);
        // The rig was started without a limit of its own, so the setting's default applies.
        Assert.Equal(AppConst.Md5MismatchLimit, rig.LogLines.Count(l => l.Contains("MD5 Not Match", StringComparison.Ordinal)));
        // Failure does not undo the good files: file0 stays, while file1 and the version file are
        // absent.
        Assert.True(File.Exists(rig.Local("dir0/file0.bin")));
        Assert.False(File.Exists(rig.Local("dir1/file1.bin")));
        Assert.False(File.Exists(rig.VersionFile));
        Assert.Equal("资源文件校验失败，请稍后重试", rig.Screen.MessageContent!.Text);
    }

    [Fact]
    public async Task A_failed_update_stops_the_transfers_still_retrying_behind_its_dialog()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = WithScripts(UpdateRig.Files(2));
        var missing = Enumerable.Range(0, 3).Select(i => $"gone/missing{i}.bin").ToArray();
        // Listed but never served, so they answer 404 and no content arrives to compare with the
        // made-up MD5. They would go on retrying if nothing stopped them; the mismatches of file1
        // are what end the update.
        rig.Publish(files, [.. missing.Select(path => $"{path}|0123456789abcdef0123456789abcdef|0.001")]);
        File.WriteAllBytes(Path.Combine(rig.ServedFolder, "dir1/file1.bin"), [1, 2, 3]);
        int Attempts() => rig.LogLines.Count(l => l.StartsWith("Download file " + rig.Local("gone/"), StringComparison.Ordinal));

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();
        Assert.Equal("资源文件校验失败，请稍后重试", rig.Screen.MessageContent!.Text);

        // The missing files answer 404 and are tried again every 40 ms at most; an attempt that was
        // already under way when the update failed may still end.
        await Task.Delay(TimeSpan.FromMilliseconds(200));
        var attemptsSoonAfter = Attempts();
        await Task.Delay(TimeSpan.FromSeconds(1));
        rig.Scene.Host.Step();

        // Without this, zero attempts before and after would pass as "stopped".
        Assert.True(attemptsSoonAfter > 0, "the missing files were never tried");
        // With pauses of 40 ms at most, a transfer still retrying would have added many attempts
        // within that second.
        Assert.Equal(attemptsSoonAfter, Attempts());
        Assert.True(rig.Worker.HasIdleDownloadTask());
    }

    [Fact]
    public async Task A_manifest_that_cannot_be_fetched_fails_without_recording_anything()
    {
        await using var rig = await UpdateRig.StartAsync();

        // Nothing was published, so the server has no manifest to give.
        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Equal(["更新失败!>"], rig.UpdateMessages);
        Assert.False(File.Exists(rig.VersionFile));
    }

    [Fact]
    public async Task An_update_a_script_starts_after_the_launch_screen_went_fails_in_its_task_and_records_nothing()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Publish(WithScripts(UpdateRig.Files(2)));
        // The frame that follows lets the removal take effect before the update is asked for.
        rig.Scene.World.Destroy(rig.Screen.SceneObject);
        rig.Scene.Host.Step();

        rig.Game.CheckResourceVersion();
        // A fixed number of frames, because StepUntilUpdateEnds reads the launch screen and would
        // throw now that it is gone.
        rig.Scene.Host.Step(3);

        Assert.Contains(rig.LogLines, l => l.Contains("the launch screen, which is gone", StringComparison.Ordinal));
        Assert.Empty(rig.UpdateMessages);
        Assert.False(File.Exists(rig.VersionFile));
    }

    /// <summary>The files and the game scripts, so that a completed update hands over to scripts that start.</summary>
    private static Dictionary<string, byte[]> WithScripts(Dictionary<string, byte[]> files) =>
        files.Concat(ScriptHostScene.StartableScripts()).ToDictionary();

    /// <summary>
    /// Hashes the bytes the test holds, not the manifest's entries, so a wrong manifest line cannot
    /// hide a wrong file. Call it only after an update that placed files: listing a data folder
    /// that does not exist throws.
    /// </summary>
    private static void AssertAllInPlace(UpdateRig rig, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, content) in files)
        {
            Assert.Equal(UpdateRig.Md5(content), Util.md5file(rig.Local(path)));
        }

        // No temporary download is left beside the files.
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*.download", SearchOption.AllDirectories));
    }
}
