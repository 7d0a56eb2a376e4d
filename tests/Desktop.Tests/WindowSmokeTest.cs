using System.Diagnostics;

namespace Fernwhistle.Desktop.Tests;

/// <summary>Runs the built program in a real window: needs a display (CI runs it under xvfb-run).</summary>
public sealed class WindowSmokeTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fernwhistle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public async Task Program_opens_the_window_runs_frames_saves_a_screenshot_and_exits_cleanly()
    {
        var screenshot = Path.Combine(folder, "shot.png");
        var program = Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--frames", "30", "--screenshot", screenshot, "--data-dir", Path.Combine(folder, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        var log = await output + await errors;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{log}");
        var png = await File.ReadAllBytesAsync(screenshot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // Width and height sit big-endian in the IHDR chunk: the default window is portrait 540x960.
        Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
