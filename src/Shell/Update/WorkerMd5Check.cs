using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// The MD5 check of one manifest on the worker's behalf: the listed files are hashed by several
/// threads at once, while the results are still delivered on the worker, one per line, in line
/// order, each as soon as it and every line before it are known. Only the accepted lines are kept
/// while the check runs: a rejected line costs nothing once it is read.
/// </summary>
internal sealed class WorkerMd5Check
{
    // The shortest limit on a name among the file systems in use, in bytes (one a character here).
    private const int MaxPortableNameLength = 255;

    private static readonly System.Buffers.SearchValues<char> PortableNameChars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._-");

    private readonly string dataFolder;
    private readonly int lineCount;
    // The accepted lines with their index among all lines, in line order.
    private readonly (int Index, WorkerManifestLine Line)[] lines;
    private readonly NotiData?[] results;
    // Pulsed by the hashers for each result; a monitor needs no disposing, and a hasher may still
    // pulse it after the last result has been delivered.
    private readonly object resultReady = new();
    private readonly CancellationToken stop;
    // One creation per folder, which the hashers that meet the folder at the same time wait for. Only
    // folders that were created are remembered; a failed creation is tried again by the next line below it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Exception?>> createdFolders = new(WorkerManifestLine.PathComparer);
    // One trial per folder, which the hashers that meet the folder at the same time wait for.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<bool>> foldersTakingFiles = new(WorkerManifestLine.PathComparer);
    private int nextLine = -1;

    private WorkerMd5Check(string dataFolder, int lineCount, (int Index, WorkerManifestLine Line)[] lines, CancellationToken stop)
    {
        this.dataFolder = dataFolder;
        this.lineCount = lineCount;
        this.lines = lines;
        this.stop = stop;
        results = new NotiData?[lines.Length];
    }

    /// <summary>
    /// Checks every line of <paramref name="manifest"/> against <paramref name="dataFolder"/> and hands
    /// each result to <paramref name="deliver"/> on the calling thread. Returns early, with results
    /// missing, only when <paramref name="stop"/> is cancelled. <paramref name="waiting"/> is called
    /// whenever the delivery waits for a hash, so a caller that gathers results can pass them on.
    /// </summary>
    public static void Run(string dataFolder, string manifest, string remoteBase, double maxSize, Action<NotiData> deliver, CancellationToken stop, Action? waiting = null)
    {
        var lines = new List<(int Index, WorkerManifestLine Line)>();
        var seen = new HashSet<string>(WorkerManifestLine.PathComparer);
        var rejections = new ManifestRejectionLog();
        var repeats = 0;
        var count = 0;
        foreach (var text in FileManifest.Lines(manifest))
        {
            var i = count++;
            if (WorkerManifestLine.Parse(text, i + 1, dataFolder, remoteBase, maxSize, rejections) is not { } line)
            {
                continue;
            }

            if (!seen.Add(line.FullPath))
            {
                if (++repeats <= ManifestRejectionLog.LoggedInFull)
                {
                    Log.Warning($"{FileManifest.FileName} line {i + 1} lists \"{FileManifest.Shorten(line.LocalPath)}\" again; the first entry is kept and this one ignored.");
                }

                continue;
            }

            lines.Add((i, line));
        }

        rejections.Summarize();
        if (repeats > ManifestRejectionLog.LoggedInFull)
        {
            Log.Warning($"{FileManifest.FileName}: {repeats} lines in all list a file again; only the first entry of each is kept.");
        }

        new WorkerMd5Check(dataFolder, count, [.. lines], stop).DeliverInOrder(deliver, waiting);
    }

    private void DeliverInOrder(Action<NotiData> deliver, Action? waiting)
    {
        var hashers = Math.Min(Environment.ProcessorCount, lines.Length);
        var running = new Task[hashers];
        for (var i = 0; i < hashers; i++)
        {
            running[i] = Task.Run(CheckLines, CancellationToken.None);
        }

        var next = 0;
        for (var i = 0; i < lineCount; i++)
        {
            if (next == lines.Length || lines[next].Index != i)
            {
                deliver(new NotiData(NotiConst.MD5_EMPTY, null));
                continue;
            }

            NotiData? result;
            while ((result = Volatile.Read(ref results[next])) is null)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                waiting?.Invoke();
                lock (resultReady)
                {
                    // The time-out only bounds a pulse given between the read above and this wait.
                    if (Volatile.Read(ref results[next]) is null)
                    {
                        Monitor.Wait(resultReady, TimeSpan.FromMilliseconds(50));
                    }
                }
            }

            deliver(result);
            next++;
        }
    }

    // Lines are taken one at a time from a shared counter, so the early lines, which the worker
    // delivers first, are also hashed first.
    private void CheckLines()
    {
        int i;
        while (!stop.IsCancellationRequested && (i = Interlocked.Increment(ref nextLine)) < lines.Length)
        {
            Volatile.Write(ref results[i], Check(lines[i].Line));
            lock (resultReady)
            {
                Monitor.PulseAll(resultReady);
            }
        }
    }

    /// <summary>
    /// None when a file can be created at the line's path; otherwise the failure. Only the file system
    /// knows which names it refuses, and a download that could never be placed would be fetched after
    /// the player agreed to it, only to fail. A name of the portable characters, short enough for every
    /// file system, in a folder that took a file, can only be stopped by something in the way at its
    /// path; other names are tried by making the file. Making and removing a file for every line costs
    /// the folder two changes under its lock, which thousands of lines in one folder queue up for.
    /// </summary>
    private NotiData? CanBeWritten(WorkerManifestLine line, string folder)
    {
        if (IsPortableName(Path.GetFileName(line.LocalPath)) && !Directory.Exists(line.LocalPath) && TakesFiles(folder))
        {
            return null;
        }

        try
        {
            MakeAndRemoveFile(line.LocalPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"\"{line.LocalPath}\" cannot be written in the data folder \"{dataFolder}\" ({e.Message}); the update stops. Free the path or the disk and start again.");
            return ThreadManager.UpdateFailed(line.LocalPath, UpdateFailure.Local(line.LocalPath, e));
        }
    }

    /// <summary>Whether a file could be made in <paramref name="folder"/>, tried once per folder; where not, each line below it is tried by making its own file.</summary>
    private bool TakesFiles(string folder) => foldersTakingFiles.GetOrAdd(folder, f => new Lazy<bool>(() => FileCanBeMadeIn(f))).Value;

    // Named as a partial download, which the end of the update sweeps away should it stay.
    private static bool FileCanBeMadeIn(string folder)
    {
        try
        {
            MakeAndRemoveFile(PartialDownloads.TemporaryBeside(Path.Combine(folder, "probe")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Fails as writing a new file at the path would fail; leaves nothing behind.
    private static void MakeAndRemoveFile(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();

    // Windows refuses device names (CON, NUL, ...) whatever their extension, so there every name is tried.
    private static bool IsPortableName(string name) =>
        !OperatingSystem.IsWindows()
        && name.Length is > 0 and <= MaxPortableNameLength
        && char.IsAsciiLetterOrDigit(name[0])
        && name[^1] != '.'
        && !name.AsSpan().ContainsAnyExcept(PortableNameChars);

    /// <summary>Creates <paramref name="folder"/> unless that was done; the failure when it cannot be.</summary>
    private Exception? WhyFolderIsMissing(string folder)
    {
        var creation = createdFolders.GetOrAdd(folder, static f => new Lazy<Exception?>(() =>
        {
            try
            {
                Directory.CreateDirectory(f);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e;
            }
        }));
        if (creation.Value is { } failure)
        {
            createdFolders.TryRemove(new KeyValuePair<string, Lazy<Exception?>>(folder, creation));
            return failure;
        }

        return null;
    }

    private NotiData Check(WorkerManifestLine line)
    {
        var notMatch = new NotiData(NotiConst.MD5_NOT_MATCH, null) { evParams = [line.LocalPath, line.RemoteAddress, line.SizeField, line.Md5] };
        var folder = Path.GetDirectoryName(line.LocalPath)!;
        if (WhyFolderIsMissing(folder) is { } missing)
        {
            // The file could never be placed, so the update must not pass for complete without it.
            Log.Error($"The folder of \"{line.LocalPath}\" could not be created in the data folder \"{dataFolder}\" ({missing.Message}); the update stops. Free the path or the disk and start again.");
            return ThreadManager.UpdateFailed(line.LocalPath, UpdateFailure.Local(line.LocalPath, missing));
        }

        if (!File.Exists(line.LocalPath))
        {
            return CanBeWritten(line, folder) is { } failure ? failure : notMatch;
        }

        try
        {
            return string.Equals(Util.md5file(line.LocalPath), line.Md5, StringComparison.Ordinal)
                ? new NotiData(NotiConst.MD5_MATCH, line.LocalPath)
                : notMatch;
        }
        catch (IOException e)
        {
            Log.Warning($"\"{line.LocalPath}\" could not be hashed ({e.Message}); it is fetched anew.");
            return notMatch;
        }
    }
}
