/*
 * Checks an update session end to end and step by step against an in-memory publisher and a local
 * folder. A test publishes files, plays one of the session's routines, then compares the local
 * files, the questions and failures shown, the messages sent and the downloads requested. Check,
 * Download and Record are tried alone as well as through Run, which chains them and calls the
 * hand-over callback on success. Publishing has to come before the check, and the check before the
 * download, because each step works from what the previous one left.
 */
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

/// <summary>The update's steps with no window, scripts or launch screen (see <see cref="InMemoryUpdate"/>).</summary>
public sealed class UpdateSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the recorded questions, messages and
    /// downloads start out fresh and expected lists can be compared whole.
    /// </summary>
    private readonly InMemoryUpdate update = new();

    /// <summary>
    /// Copies the rig's four files into a new dictionary, so a test may remove an entry, and adds
    /// the Lua bundle, without which an update fails.
    /// </summary>
    private static Dictionary<string, byte[]> Files() => new(UpdateRig.Files(4))
    {
        ["lua/lua.bundle"] = [1, 2, 3, 4, 5],
    };

    [Fact]
    public void A_whole_update_downloads_every_file_records_the_version_and_only_then_hands_over()
    {
        var files = Files();
        update.Publish(files);
        var handOvers = 0;
        var recordedAtHandOver = "";

        update.Play(update.Session.Run(7, () =>
        {
            handOvers++;
            // The record is read inside the callback because reading it after Run would give "7"
            // whichever of the two came first.
            recordedAtHandOver = File.ReadAllText(update.Local(ResourceVersionFile.FileName));
        }));

        Assert.Equal((1, "7"), (handOvers, recordedAtHandOver));
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(update.Local(f.Key))));
        var total = files.Values.Sum(f => f.Length / 1048576.0);
        Assert.Equal([(files.Count, total)], update.Shown.Questions);
        Assert.Equal([UpdateSession.AwaitingConsentStatus], update.Shown.StatusesAtQuestions);
        // Compared to nine decimals because progress may add the sizes in another order than this
        // sum. One byte is about 0.00000095 MiB, so a single missing byte would still show.
        Assert.Equal(total, update.Shown.Downloaded, 9);
        Assert.Equal(total, update.Session.Ledger.DownloadedMebibytes, 9);
        Assert.Equal(UpdateSession.CompletedMessage, update.Messages[^1]);
        Assert.Equal(files.Count, update.Messages.Count(m => m.StartsWith(UpdateSession.DownloadingMessage + InMemoryUpdate.FolderUrl, StringComparison.Ordinal)));
        Assert.Empty(update.Shown.Failures);
    }

    [Fact]
    public void The_check_alone_plans_only_the_missing_and_changed_files_and_downloads_nothing()
    {
        var files = Files();
        update.Publish(files);
        var (present, changed) = ("dir0/file0.bin", "dir1/file1.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(update.Local(present))!);
        Directory.CreateDirectory(Path.GetDirectoryName(update.Local(changed))!);
        File.WriteAllBytes(update.Local(present), files[present]);
        // Same path as a published file but other content, so the check has to notice the
        // difference and not just the file's presence.
        File.WriteAllBytes(update.Local(changed), [9]);

        update.Play(update.Session.Check());

        Assert.False(update.Session.Failed);
        // A changed file counts with its whole published length, not with the difference to the
        // local one; only the file with matching bytes drops out.
        Assert.Equal(files.Where(f => f.Key != present).Sum(f => f.Value.Length / 1048576.0), update.Session.PlannedMebibytes, 9);
        Assert.Empty(update.Work.Downloads);
        Assert.Empty(update.Shown.Questions);
        Assert.False(File.Exists(update.Local(ResourceVersionFile.FileName)));
    }

    [Fact]
    public void The_download_alone_fetches_what_the_check_planned_and_records_nothing()
    {
        var files = Files();
        update.Publish(files);
        update.Play(update.Session.Check());

        update.Play(update.Session.Download());

        // Both sides are sorted because downloads may be requested in any order. Equal sequences
        // also prove that no file was fetched twice.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), update.Work.Downloads.Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(update.Local(f.Key))));
        Assert.False(File.Exists(update.Local(ResourceVersionFile.FileName)));
        Assert.DoesNotContain(UpdateSession.CompletedMessage, update.Messages);
    }

    [Fact]
    public void The_record_alone_writes_the_version_and_a_record_in_the_way_ends_on_the_failure_dialog()
    {
        Assert.True(update.Session.Record(4));
        Assert.Equal("4", File.ReadAllText(update.Local(ResourceVersionFile.FileName)));

        File.Delete(update.Local(ResourceVersionFile.FileName));
        // A directory under the record's name makes writing the file fail. The earlier record must
        // be deleted first, since a directory can't be created where a file exists.
        Directory.CreateDirectory(update.Local(ResourceVersionFile.FileName));

        Assert.False(update.Session.Record(5));
        Assert.Equal([UpdateFailure.UnwritableText], update.Shown.Failures);
    }

    /// <summary>
    /// Each situation name selects a case of the switch in the test below, so a new row needs a
    /// case with exactly the same text.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no manifest", UpdateFailure.UpdateFailedText },
        { "a manifest signed with another key", UpdateFailure.UpdateFailedText },
        { "no bundle with Main.lua", UpdateFailure.UpdateFailedText },
        { "a file that keeps arriving wrong", UpdateFailure.ContentMismatchText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_shows_its_dialog_announces_it_and_neither_records_nor_hands_over(string situation, string dialog)
    {
        var files = Files();
        switch (situation)
        {
            case "no manifest":
                break;
            case "a manifest signed with another key":
                update.Publish(files);
                // Replaced after publishing, so the manifest and files stay as published and only
                // the signature fails to match.
                update.Served.Files[ManifestSignature.FileName] = "AAAA"u8.ToArray();
                break;
            case "no bundle with Main.lua":
                // Removed before publishing, so the manifest agrees with the served files and the
                // missing bundle is the only thing wrong.
                files.Remove("lua/lua.bundle");
                update.Publish(files);
                break;
            case "a file that keeps arriving wrong":
                update.Publish(files);
                update.Work.Failing.Add("dir2/file2.bin");
                break;
        }

        var handedOver = false;
        update.Play(update.Session.Run(2, () => handedOver = true));

        Assert.True(update.Session.Failed, situation);
        Assert.False(handedOver, situation);
        Assert.Equal([dialog], update.Shown.Failures);
        Assert.Contains(update.Messages, m => m.StartsWith(UpdateSession.FailedMessage, StringComparison.Ordinal));
        Assert.DoesNotContain(UpdateSession.CompletedMessage, update.Messages);
        Assert.False(File.Exists(update.Local(ResourceVersionFile.FileName)), situation);
    }

    [Fact]
    public void A_download_of_a_failed_update_that_reports_after_the_next_update_began_neither_fails_nor_counts_in_it()
    {
        var files = Files();
        update.Publish(files);
        update.Work.Failing.Add("dir2/file2.bin");
        update.Play(update.Session.Run(2, () => { }));
        Assert.True(update.Session.Failed);
        // The request object ties a report to its update, so the late reports below carry this one
        // rather than a request of the next session.
        var earlier = update.Work.Requests.First(r => r.Key == NotiConst.UPDATE_DOWNLOAD);
        var earlierFile = (string)earlier.evParams[1];

        // What a transfer of the failed update reports when the disk filled up just before its cancel,
        // and its thread got to report only once the next update was downloading.
        update.Work.Failing.Clear();
        update.Work.Late.Enqueue(new NotiData(NotiConst.UPDATE_PROGRESS, 3.0) { Request = earlier });
        update.Work.Late.Enqueue(ThreadManager.UpdateFailed(earlierFile, UpdateFailure.Local(earlierFile, new IOException("No space left on device")), earlier));
        // The new session works on the same local folder, so the files that the failed update had
        // already stored stay in place.
        var next = update.NewSession();
        var handedOver = false;
        update.Play(next.Run(3, () => handedOver = true));

        // An empty queue proves that both late reports were delivered; otherwise the assertions
        // below would hold without testing anything.
        Assert.Empty(update.Work.Late);
        Assert.False(next.Failed);
        Assert.True(handedOver);
        Assert.Equal("3", File.ReadAllText(update.Local(ResourceVersionFile.FileName)));
        // Only dir2/file2.bin was still missing, so its size is the whole count. The late progress
        // report of 3.0 would show up here if it were added.
        Assert.Equal(files["dir2/file2.bin"].Length / 1048576.0, next.Ledger.DownloadedMebibytes, 9);
    }

    public void Dispose() => update.Dispose();
}
