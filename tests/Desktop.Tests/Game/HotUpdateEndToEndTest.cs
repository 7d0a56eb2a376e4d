using System.Diagnostics;
using System.Numerics;
using System.Text;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Platform;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The demo as a player meets it, in a real window (CI: under xvfb-run): a fresh install asks for
/// consent, a real click on the window's confirm button starts the download, and the sample panel
/// shows; the next start finds the versions equal and shows the panel without downloading.
/// Clicks go through the X server with xdotool, the way a mouse's do.
/// </summary>
public sealed class HotUpdateEndToEndTest : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const string ScriptsStarted = "Demo scripts started";
    private const string ManifestFetched = "LoadUpdate---->>>";

    private readonly string data = Path.Combine(Path.GetTempPath(), "fernwhistle-update-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public async Task A_fresh_install_downloads_after_a_click_and_the_next_start_goes_straight_to_the_game()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var confirm = ConfirmButtonOnScreen();
        var results = TestResultsFolder();

        var first = await RunProgram(Path.Combine(results, "update-first-run.png"), frames: 900, clickAt: confirm);
        Assert.True(first.ExitCode == 0, $"first run exit code {first.ExitCode}:\n{first.Log}");
        Assert.Contains(ManifestFetched, first.Log);
        Assert.Contains(ScriptsStarted, first.Log);
        Assert.True(PanelIsShown(first.Screenshot), $"the sample panel is not on the first run's last frame ({first.Screenshot})");

        var second = await RunProgram(Path.Combine(results, "update-second-run.png"), frames: 240, clickAt: null);
        Assert.True(second.ExitCode == 0, $"second run exit code {second.ExitCode}:\n{second.Log}");
        Assert.DoesNotContain(ManifestFetched, second.Log);
        Assert.Contains(ScriptsStarted, second.Log);
        Assert.True(PanelIsShown(second.Screenshot), $"the sample panel is not on the second run's last frame ({second.Screenshot})");
    }

    private async Task<(int ExitCode, string Log, string Screenshot)> RunProgram(string screenshot, int frames, Vector2? clickAt)
    {
        File.Delete(screenshot);
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Desktop.dll"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", screenshot, "--data-dir", data,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        var log = new StringBuilder();
        var consentAsked = new TaskCompletionSource();
        var scriptsStarted = new TaskCompletionSource();
        void Collect(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (log)
            {
                log.AppendLine(line);
            }

            if (line.Contains(ManifestFetched, StringComparison.Ordinal))
            {
                consentAsked.TrySetResult();
            }

            if (line.Contains(ScriptsStarted, StringComparison.Ordinal))
            {
                scriptsStarted.TrySetResult();
            }
        }

        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            if (clickAt is { } point)
            {
                await consentAsked.Task.WaitAsync(limit.Token);
                // The query box opens once every file is checked; a player clicks until it answers.
                while (!scriptsStarted.Task.IsCompleted && !process.HasExited)
                {
                    await Click(point, limit.Token);
                    await Task.WhenAny(scriptsStarted.Task, Task.Delay(TimeSpan.FromSeconds(1), limit.Token));
                }
            }

            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not finish in time:\n" + log);
        }

        lock (log)
        {
            return (process.ExitCode, log.ToString(), screenshot);
        }
    }

    /// <summary>A press and a release a human's tenth of a second apart, at a point of the game window.</summary>
    private static async Task Click(Vector2 point, CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", "^Fernwhistle$")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is null)
        {
            return;
        }

        await Xdotool(cancel, "mousemove", "--window", window, ((int)point.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)point.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Xdotool(cancel, "mousedown", "1");
        await Task.Delay(TimeSpan.FromMilliseconds(120), cancel);
        await Xdotool(cancel, "mouseup", "1");
    }

    private static async Task<string> Xdotool(CancellationToken cancel, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        return output;
    }

    /// <summary>Where the shipped launch screen's confirm button sits in a 540x960 window.</summary>
    private static Vector2 ConfirmButtonOnScreen()
    {
        Application.ScreenWidth = Width;
        Application.ScreenHeight = Height;
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        var host = new HeadlessHost();
        var prototype = library.LoadTemplate("UI/GameStartUI") ?? throw new FileNotFoundException("UI/GameStartUI.json is not among the shipped resources.");
        var screen = host.World.Instantiate(prototype);
        var launch = screen.GetComponent<GameStartUI>()!;
        launch.Enabled = false;
        launch.QueryBox!.SetActive(true);
        host.Step();
        var widget = launch.QueryConfirmButton!.GetComponent<UIWidget>()!;
        var corners = widget.WorldCorners;
        var centre = (corners[0] + corners[2]) / 2f;
        var camera = screen.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(centre, Width, Height);
    }

    /// <summary>The demo panel's gold "Send" button (plain or under the pointer): a wide patch of warm pixels in the upper half.</summary>
    private static bool PanelIsShown(string screenshot)
    {
        if (!File.Exists(screenshot))
        {
            return false;
        }

        var image = Raylib.LoadImage(screenshot);
        try
        {
            var warm = 0;
            for (var y = Height / 4; y < Height / 2; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    warm += c.R > 190 && c.G > 130 && c.R - c.B > 50 ? 1 : 0;
                }
            }

            return warm > 5000;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string TestResultsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Desktop.Tests.csproj")))
        {
            dir = dir.Parent;
        }

        var results = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(results);
        return results;
    }
}
