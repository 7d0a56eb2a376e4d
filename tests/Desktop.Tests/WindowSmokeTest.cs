namespace Fernwhistle.Desktop.Tests;

/// <summary>Runs the built program in a real window: needs a display (CI runs it under xvfb-run).</summary>
public sealed class WindowSmokeTest : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [NeedsDisplayFact]
    public async Task Program_opens_the_window_runs_frames_saves_a_screenshot_and_the_frame_times_and_exits_cleanly()
    {
        var screenshot = folder.File("shot.png");
        var frameStats = folder.File("frames.csv");
        using var program = ProgramRun.Start("--frames", "30", "--screenshot", screenshot, "--frame-stats", frameStats, "--data-dir", folder.File("data"));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await program.WaitForExit(limit.Token);

        Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}:\n{program.Log}");
        var png = await File.ReadAllBytesAsync(screenshot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // Width and height sit big-endian in the IHDR chunk: the default window is portrait 540x960.
        Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // One row a frame: its number, when it started, its time and its main-thread work, never more than its time.
        var rows = (await File.ReadAllLinesAsync(frameStats)).Skip(1).Select(line => line.Split(',')).ToList();
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(row => row[0]));
        Assert.All(rows, row =>
        {
            var frameMs = double.Parse(row[2], System.Globalization.CultureInfo.InvariantCulture);
            var workMs = double.Parse(row[3], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(workMs, 0, frameMs);
        });
    }
}
