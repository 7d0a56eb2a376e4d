using System.Diagnostics;
using System.Globalization;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// Each frame's time (from one frame's start to the next's), its main-thread work (up to the wait for
/// the next frame and the buffer swap) and whether it was drawn, kept for the last second and, when
/// asked, written as CSV. A frame that would have looked like the one before is run but not drawn.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    private const double WindowSeconds = 1.0;
    private const double MemorySampleSeconds = 0.5;

    private readonly StreamWriter? csv;
    private readonly Queue<(double At, double FrameMs)> lastSecond = new();
    private bool drawn;
    private readonly List<double> sorting = [];
    private readonly long created = Stopwatch.GetTimestamp();
    private long frameStart;
    private long workEnd;
    private long frame;
    private double nextMemorySample;
    private long residentBytes;

    public FrameStats(string? csvPath)
    {
        if (csvPath is null)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(csvPath))!);
        // Written as each frame ends, so a tool reading along sees the frames an idle screen ran and drew.
        csv = new StreamWriter(csvPath, append: false) { AutoFlush = true };
        csv.WriteLine("frame,time_s,frame_ms,work_ms,draw_submissions,drawn");
    }

    /// <summary>Frames drawn in the last second.</summary>
    public double FramesPerSecond => lastSecond.Count / WindowSeconds;

    /// <summary>The 99th percentile of the times of the frames drawn in the last second; worked out only when the overlay asks.</summary>
    public double P99FrameMs
    {
        get
        {
            sorting.Clear();
            foreach (var (_, ms) in lastSecond)
            {
                sorting.Add(ms);
            }

            sorting.Sort();
            return sorting.Count == 0 ? 0 : sorting[Math.Min(sorting.Count - 1, (int)Math.Ceiling(sorting.Count * 0.99) - 1)];
        }
    }

    /// <summary>Resident memory, read from the system at most twice a second.</summary>
    public long ResidentBytes
    {
        get
        {
            var now = Stopwatch.GetElapsedTime(created).TotalSeconds;
            if (now >= nextMemorySample)
            {
                residentBytes = Environment.WorkingSet;
                nextMemorySample = now + MemorySampleSeconds;
            }

            return residentBytes;
        }
    }

    public int DrawSubmissions { get; set; }

    /// <summary>A new frame begins: the one before it is complete.</summary>
    public void FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        if (frameStart != 0)
        {
            var frameMs = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            var workMs = Stopwatch.GetElapsedTime(frameStart, workEnd == 0 ? now : workEnd).TotalMilliseconds;
            Record(Stopwatch.GetElapsedTime(created, now).TotalSeconds, frameMs, workMs);
        }

        frameStart = now;
        workEnd = 0;
        drawn = false;
    }

    /// <summary>The current frame is drawn, not skipped as unchanged.</summary>
    public void Drawn() => drawn = true;

    /// <summary>The frame's own work is done; what follows is waiting.</summary>
    public void WorkDone() => workEnd = Stopwatch.GetTimestamp();

    /// <summary>Records the last frame and closes the file.</summary>
    public void Dispose()
    {
        FrameStarted();
        csv?.Dispose();
    }

    private void Record(double at, double frameMs, double workMs)
    {
        frame++;
        csv?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame},{at:0.000},{frameMs:0.000},{workMs:0.000},{DrawSubmissions},{(drawn ? 1 : 0)}"));
        if (drawn)
        {
            lastSecond.Enqueue((at, frameMs));
        }

        while (lastSecond.Count > 0 && lastSecond.Peek().At < at - WindowSeconds)
        {
            lastSecond.Dequeue();
        }

    }
}
