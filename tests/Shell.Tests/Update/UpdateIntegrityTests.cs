/*
 * Puts obstacles in the way of an update, such as blocked paths, odd manifest lines, files changed
 * on the server or a full disk, and checks how it ends. Most of them are rows of one table, each
 * with hooks that run before and after the manifest is published, and a single theory plays them
 * all. The other tests cover what a row cannot express: trying again once the cause is gone, small
 * mounted disks and the amount of logging. Recorded and AssertInvariant hold the rule that the
 * version file is judged by.
 */
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Tests.ScriptHost;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

/// <summary>
/// Hostile manifests and data folders. Whatever the server lists and whatever is in the way, after the
/// run either the version file still holds the old version, or every accepted line names a file present
/// with its MD5 and the bundle holding "Main.lua" is among them. An update that cannot finish ends on the
/// error dialog, never on a frozen bar.
/// </summary>
public sealed class UpdateIntegrityTests
{
    // The rigs start inside async methods: the run is made here, where the test's own code sees it.
    private readonly RunContext run = new();

    /// <summary>
    /// Also what Recorded returns when there is no version file, so tests may leave the file out
    /// and still compare with this.
    /// </summary>
    private const string OldVersion = "1";
    /// <summary>
    /// The dialogs are compared as whole texts, so a new wording in the game has to be repeated
    /// here.
    /// </summary>
    private const string Unwritable = "资源文件无法写入，请检查存储空间和权限后重试";
    private const string Mismatch = "资源文件校验失败，请稍后重试";
    private const string Failed = "更新失败";
    /// <summary>
    /// Well formed, but the files listed with it are not published. A line that carries it either
    /// blocks the update or has to be dropped.
    /// </summary>
    private const string AnyMd5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A hostile situation: what it puts into the data folder (<see cref="Prepare"/>, which may also drop
    /// files from the list), the manifest's extra lines, what it changes on the server after signing
    /// (<see cref="Serve"/>), and the dialog the update must end on (none: it must complete).
    /// </summary>
    internal sealed record Situation(
        string Name,
        string? Dialog,
        Action<UpdateRig, Dictionary<string, byte[]>>? Prepare = null,
        string[]? ExtraLines = null,
        bool WithScripts = true,
        Action<UpdateRig>? Serve = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Only the names travel as theory data: Situation is internal and cannot appear in the
    /// signature of a public test. The test finds its row again with Single, so each name must be
    /// unique.
    /// </summary>
    public static TheoryData<string> Situations => [.. All.Select(s => s.Name)];

    /// <summary>
    /// The rows rely on the paths that UpdateRig.Files produces, such as dir0, dir1/file1.bin and
    /// dir2/file2.bin. A null dialog means that the update must complete in spite of the obstacle.
    /// </summary>
    private static readonly Situation[] All =
    [
        new("a plain file where a listed folder belongs", Unwritable, (rig, _) => File.WriteAllText(rig.Local("dir0"), "in the way")),
        new("a plain file where the folder of every file below it belongs", Unwritable, (rig, _) =>
        {
            // The obstacle sits one level down: "deep" is a proper folder, but "deep/er" is a
            // file, so all 30 listed files fail on the same parent.
            Directory.CreateDirectory(rig.Local("deep"));
            File.WriteAllText(rig.Local("deep/er"), "in the way");
        }, [.. Enumerable.Range(0, 30).Select(i => $"deep/er/f{i}.bin|{AnyMd5}|0.001")]),
        new("a listed file whose name the file system refuses", Unwritable, ExtraLines: [new string('n', 300) + ".bin|" + AnyMd5 + "|0.001"]),
        new("a folder at a listed file's path", Unwritable, (rig, _) => Directory.CreateDirectory(rig.Local("dir1/file1.bin/inside"))),
        new("a served file changed after signing", Mismatch, Serve: ChangeAServedFile),
        new("the version file listed and served, with a file that never matches", Mismatch, Serve: rig =>
            {
                // The version file is listed with the right MD5 and really served. If it were
                // fetched like any other file, it would record version 2 although dir2/file2.bin
                // never matches, so the line has to be turned down for its name.
                ChangeAServedFile(rig);
                File.WriteAllText(Path.Combine(rig.ServedFolder, ResourceVersionFile.FileName), "2");
            },
            ExtraLines: [$"{ResourceVersionFile.FileName}|{UpdateRig.Md5("2"u8.ToArray())}|0.000001", $"localSetting.dat|{AnyMd5}|0.1", $"settings.json|{AnyMd5}|0.1"]),
        new("a signed but empty manifest", Failed, WithScripts: false, Prepare: (rig, files) => files.Clear()),
        new("a manifest without the scripts", Failed, WithScripts: false),
        new("absurd and unreadable sizes", null, ExtraLines:
            [$"huge.bin|{AnyMd5}|1e300", $"negative.bin|{AnyMd5}|-1", $"nan.bin|{AnyMd5}|NaN", $"infinite.bin|{AnyMd5}|Infinity", $"word.bin|{AnyMd5}|big", $"short.bin|{AnyMd5}"]),
        new("partial downloads left by a killed run, of listed and unlisted files", null, (rig, _) =>
        {
            // One leftover lies in a folder the manifest does not mention, the other beside a
            // listed file. Both must be gone at the end, so a cleanup limited to listed folders
            // would not be enough.
            Directory.CreateDirectory(rig.Local("gone"));
            File.WriteAllBytes(rig.Local("gone/.old.bin.0123.download"), new byte[4096]);
            Directory.CreateDirectory(rig.Local("dir0"));
            File.WriteAllBytes(rig.Local("dir0/.file0.bin.4567.download"), new byte[4096]);
        }),
    ];

    [Theory]
    [MemberData(nameof(Situations))]
    public async Task A_hostile_manifest_or_folder_never_leaves_a_new_version_over_an_incomplete_set(string name)
    {
        var situation = All.Single(s => s.Name == name);
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(6);
        if (situation.WithScripts)
        {
            files = files.Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        }

        // The order matters: Prepare writes into the data folder and may remove entries from
        // files, so it needs the folder and has to precede Publish. Serve comes after Publish, so
        // that its changes disagree with what was signed.
        Directory.CreateDirectory(Util.DataPath);
        situation.Prepare?.Invoke(rig, files);
        rig.Publish(files, situation.ExtraLines ?? []);
        situation.Serve?.Invoke(rig);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        AssertInvariant(rig, files);
        if (situation.Dialog is { } dialog)
        {
            // One more step gives the dialog the chance to appear after the update has ended.
            rig.Scene.Host.Step();
            Assert.True(rig.Screen.MessageBox!.ActiveSelf, $"{situation}: no dialog");
            Assert.Equal(dialog, rig.Screen.MessageContent!.Text);
            Assert.Equal(OldVersion, Recorded(rig));
        }
        else
        {
            Assert.Contains("更新完成!!", rig.UpdateMessages);
            Assert.Equal("2", Recorded(rig));
            Assert.Equal(true, rig.ScriptReport);
            Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*.download", SearchOption.AllDirectories));
            // The size in the question must be that of the published files alone. Had a line with
            // 1e300 or NaN been counted, the sum would be useless. With no question asked this
            // passes.
            Assert.All(rig.Questions, q => Assert.Equal(GameStartUI.UpdateQuestion(files.Values.Sum(f => f.Length / 1048576.0)), q));
        }
    }

    [Fact]
    public async Task A_folder_that_could_not_be_created_is_tried_again_for_every_file_below_it_and_never_counts_as_done()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(3).Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(rig.Local("blocked"), "in the way");
        // 40 files share one blocked parent. If a failed attempt to create the folder were
        // remembered as done, the later lines would go on as though it existed.
        rig.Publish(files, [.. Enumerable.Range(0, 40).Select(i => $"blocked/f{i}.bin|{AnyMd5}|0.001")]);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        // Each line below the blocked folder tried to create it itself: none was let through by another's attempt.
        Assert.Equal(40, rig.LogLines.Count(l => l.StartsWith("The folder of \"", StringComparison.Ordinal) && l.Contains("/blocked/f", StringComparison.Ordinal)));
        Assert.Equal(Unwritable, rig.Screen.MessageContent!.Text);
        Assert.False(File.Exists(rig.VersionFile));
    }

    [Fact]
    public async Task Confirming_the_dialog_after_the_cause_is_gone_finishes_the_update()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(4).Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(rig.Local("dir0"), "in the way");
        rig.Publish(files);
        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();
        Assert.Equal(Unwritable, rig.Screen.MessageContent!.Text);

        File.Delete(rig.Local("dir0"));
        // The check is called directly here, in place of a press on the dialog.
        rig.Game.CheckResourceVersion();
        // Waits for the completion message itself, which the failed first run cannot have sent.
        rig.StepUntil(() => rig.UpdateMessages.Contains("更新完成!!"));

        AssertInvariant(rig, files);
        Assert.Equal("2", Recorded(rig));
    }

    [NeedsSmallDiskFact]
    public async Task A_full_disk_loses_no_verified_file_ends_on_the_dialog_and_freeing_space_finishes_the_update()
    {
        await using var rig = await UpdateRig.StartAsync();
        // Twelve files of 256 KiB make 3 MiB. Four are installed (1 MiB) and the junk file takes 2
        // MiB, so a disk of 4 MiB has at most 1 MiB left for the other 2 MiB. Without the junk
        // there is room for all of them.
        var files = UpdateRig.Files(12, bytes: 256 << 10).Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        var installed = files.Take(4).ToDictionary();
        // Mounted before anything is written, because a mount hides what the folder held before.
        // Declared after the rig, it is also disposed before it.
        using var disk = SmallDisk.Mount(Util.DataPath.TrimEnd('/'), 4 << 20);
        rig.WriteLocal(installed);
        File.WriteAllText(rig.VersionFile, "1");
        File.WriteAllBytes(rig.Local("junk.bin"), new byte[2 << 20]);
        rig.Publish(files);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Equal("存储空间不足，请清理后重试", rig.Screen.MessageContent!.Text);
        Assert.Equal(OldVersion, Recorded(rig));
        // Running out of space must not cost the files that were already good.
        foreach (var (path, content) in installed)
        {
            Assert.Equal(UpdateRig.Md5(content), Util.md5file(rig.Local(path)));
        }

        File.Delete(rig.Local("junk.bin"));
        rig.Game.CheckResourceVersion();
        rig.StepUntil(() => rig.UpdateMessages.Contains("更新完成!!"));

        AssertInvariant(rig, files);
        Assert.Equal("2", Recorded(rig));
    }

    [NeedsSmallDiskFact]
    public async Task Running_out_of_file_entries_ends_on_the_full_disk_dialog_with_the_old_version()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(30, bytes: 1024).Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        // Twelve file entries cannot hold 30 files, while their 30 KiB fit easily into 8 MiB. So
        // it is the entries that run out and not the bytes, and the player must see the same
        // dialog.
        using var disk = SmallDisk.Mount(Util.DataPath.TrimEnd('/'), 8 << 20, inodes: 12);
        File.WriteAllText(rig.VersionFile, "1");
        rig.Publish(files);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        Assert.Equal("存储空间不足，请清理后重试", rig.Screen.MessageContent!.Text);
        Assert.Equal(OldVersion, Recorded(rig));
    }

    [Fact]
    public async Task Many_bad_lines_are_logged_once_per_kind_with_the_first_few_in_full()
    {
        await using var rig = await UpdateRig.StartAsync();
        var files = UpdateRig.Files(2).Concat(ScriptHostScene.StartableScripts()).ToDictionary();
        // 15,000 lines of three kinds: a size that is no number, a path that climbs out of the
        // folder, and a line without its other fields.
        var bad = Enumerable.Range(0, 5000).SelectMany(i => new[] { $"x{i}|{AnyMd5}|big", $"../up{i}|{AnyMd5}|1", $"y{i}" });
        rig.Publish(files, [.. bad]);

        rig.Game.CheckResourceVersion();
        rig.StepUntilUpdateEnds();

        var rejections = rig.LogLines.Where(l => l.StartsWith("files.txt", StringComparison.Ordinal)).ToList();
        // Each kind may log three lines in full and one with the count of the rest, so three kinds
        // give at most 3 × 4 = 12. For the sizes the rest is 5000 − 3 = 4997.
        Assert.InRange(rejections.Count, 3, 12);
        Assert.Contains(rejections, l => l.Contains("4997 more line(s) were rejected for a size that is not a number", StringComparison.Ordinal));
        Assert.Equal("2", Recorded(rig));
    }

    /// <summary>
    /// Has to run after Publish: the manifest then keeps the MD5 of the earlier bytes, and no fetch
    /// of this file can match.
    /// </summary>
    private static void ChangeAServedFile(UpdateRig rig) => File.WriteAllBytes(Path.Combine(rig.ServedFolder, "dir2/file2.bin"), [1, 2, 3]);

    private static string Recorded(UpdateRig rig) => File.Exists(rig.VersionFile) ? File.ReadAllText(rig.VersionFile) : OldVersion;

    /// <summary>Either the old version is recorded, or every file the test listed is in place with its MD5, the scripts' bundle among them.</summary>
    private static void AssertInvariant(UpdateRig rig, IReadOnlyDictionary<string, byte[]> files)
    {
        // With the old version still recorded an incomplete set is allowed, because the next check
        // will start the update again.
        if (Recorded(rig) == OldVersion)
        {
            return;
        }

        // Without this an empty file set would pass, since the loop below would have nothing to
        // compare.
        Assert.Contains("lua/lua" + AppConst.ExtName, files.Keys);
        foreach (var (path, content) in files)
        {
            Assert.True(File.Exists(rig.Local(path)), $"the version is recorded but {path} is missing");
            Assert.Equal(UpdateRig.Md5(content), Util.md5file(rig.Local(path)));
        }
    }
}
