using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Update;

/// <summary>
/// An update with no window, scripts or launch screen: a resource source in memory whose manifest is
/// signed here, a worker that runs the real MD5 check and "downloads" from the source on the calling
/// thread, a progress sink that agrees to every question, and a stepper that plays the frames,
/// handing the worker's results over between two of them as the main thread does.
/// </summary>
internal sealed class InMemoryUpdate : IDisposable
{
    public const string FolderUrl = "http://resources.test/Android/";

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly TempFolder folder = new();

    public InMemoryUpdate()
    {
        Work = new Worker { From = Served };
        Session = NewSession();
    }

    public string DataFolder => folder.Path + "/";

    public Source Served { get; } = new();

    public Worker Work { get; }

    public Progress Shown { get; } = new();

    public List<string> Messages { get; } = [];

    public UpdateSession Session { get; private set; }

    public UpdateRules Rules => new(".bundle", Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), AllowUnsignedManifest: false, MaxManifestBytes: 1 << 20);

    /// <summary>Serves <paramref name="files"/> and a manifest listing them, signed with the update's key.</summary>
    public void Publish(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, content) in files)
        {
            Served.Files[path] = content;
        }

        var manifest = Encoding.UTF8.GetBytes(string.Concat(files.Select(f => UpdateRig.Line(f.Key, f.Value) + "\n")));
        Served.Files[FileManifest.FileName] = manifest;
        Served.Files[ManifestSignature.FileName] = Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifest, key));
    }

    public string Local(string path) => DataFolder + path;

    public UpdateSession NewSession() =>
        Session = new UpdateSession(Served, DataFolder, Shown, Work, Rules, TimeProvider.System, Messages.Add);

    /// <summary>Plays <paramref name="routine"/> frame by frame until it ends; results reach the session between frames.</summary>
    public void Play(IEnumerator routine)
    {
        var routines = new Stack<IEnumerator>([routine]);
        for (var frame = 0; routines.Count > 0; frame++)
        {
            Assert.True(frame < 10_000, "the update never ended");
            Work.HandOver(Session.Receive);
            var top = routines.Peek();
            if (!top.MoveNext())
            {
                routines.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                routines.Push(nested);
            }
        }
    }

    public void Dispose()
    {
        key.Dispose();
        folder.Dispose();
    }

    public sealed class Source : IResourceSource
    {
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public string FolderUrl => InMemoryUpdate.FolderUrl;

        public IResourceFetch Fetch(string name, string query, long maxBytes) => Files.TryGetValue(name, out var bytes)
            ? new Fetched(FolderUrl + name + query, bytes, null)
            : new Fetched(FolderUrl + name + query, null, "HTTP/1.1 404 Not Found");

        private sealed record Fetched(string Url, byte[]? Bytes, string? Error) : IResourceFetch
        {
            public bool IsDone => true;
        }
    }

    /// <summary>Checks with the worker's own MD5 check; downloads from the source, unless the path is to fail.</summary>
    public sealed class Worker : IUpdateWorker
    {
        private readonly Queue<NotiData> results = new();

        public required Source From { get; init; }

        public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

        public List<string> Downloads { get; } = [];

        /// <summary>Every request so far, in order.</summary>
        public List<ThreadEvent> Requests { get; } = [];

        /// <summary>Results of earlier requests that reach the main thread together with the next download's.</summary>
        public Queue<NotiData> Late { get; } = new();

        public void AddEvent(ThreadEvent request, Action<NotiData> receiver)
        {
            Requests.Add(request);
            var p = request.evParams;
            switch (request.Key)
            {
                case NotiConst.CHECK_MD5:
                    WorkerMd5Check.Run((string)p[0], (string)p[1], (string)p[2], 65536, results.Enqueue, CancellationToken.None);
                    break;
                case NotiConst.UPDATE_DOWNLOAD:
                    Download(request, (string)p[0], (string)p[1]);
                    break;
            }
        }

        public HashSet<string> StopDownloads() => [];

        /// <summary>Hands every result produced so far to <paramref name="receiver"/>, as the main thread does at a frame's start.</summary>
        public void HandOver(Action<NotiData> receiver)
        {
            while (results.TryDequeue(out var result))
            {
                receiver(result);
            }
        }

        private void Download(ThreadEvent request, string url, string localPath)
        {
            while (Late.TryDequeue(out var late))
            {
                results.Enqueue(late);
            }

            var path = url[FolderUrl.Length..];
            Downloads.Add(path);
            if (Failing.Contains(path))
            {
                results.Enqueue(ThreadManager.UpdateFailed(localPath, new UpdateFailure(UpdateFailureKind.ContentMismatch, localPath, "arrives wrong every time"), request));
                return;
            }

            var content = From.Files[path];
            File.WriteAllBytes(localPath, content);
            results.Enqueue(new NotiData(NotiConst.UPDATE_PROGRESS, content.Length / 1048576.0) { Request = request });
            results.Enqueue(new NotiData(NotiConst.UPDATE_DOWNLOAD, localPath) { Request = request });
        }
    }

    /// <summary>Agrees to every download it is asked about and keeps what it was shown.</summary>
    public sealed class Progress : IUpdateProgress
    {
        public List<(int Files, double Mebibytes)> Questions { get; } = [];

        /// <summary>The status line at each question, what shows behind the dialog.</summary>
        public List<string?> StatusesAtQuestions { get; } = [];

        public List<string> Statuses { get; } = [];

        public List<string> Failures { get; } = [];

        public double Downloaded { get; private set; }

        public bool DownloadPermitted { get; private set; }

        public void ShowStatus(string status, string detail) => Statuses.Add(status);

        public void AskToDownload(int fileCount, double mebibytes)
        {
            Questions.Add((fileCount, mebibytes));
            StatusesAtQuestions.Add(Statuses.LastOrDefault());
            DownloadPermitted = true;
        }

        void IUpdateProgress.Downloaded(double mebibytes) => Downloaded += mebibytes;

        public void ShowFailure(string playerText) => Failures.Add(playerText);
    }
}
