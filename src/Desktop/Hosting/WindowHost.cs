using Fernwhistle.Engine;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Platform;
using Raylib_cs;

namespace Fernwhistle.Desktop.Hosting;

/// <summary>
/// Runs a world in a raylib window: one frame per screen refresh at <see cref="Application.TargetFrameRate"/>,
/// input fed before the frame's hooks, the draw passes between the late-frame hooks and the end of
/// the frame. When the window closes (or <see cref="Host.RequestQuit"/>) the world is shut down, so
/// destruction hooks run and files are flushed, before the window goes.
/// </summary>
internal sealed class WindowHost(WindowSettings settings, World? world = null) : Host(world)
{
    private const string NoWindowMessage =
        "Could not open the game window: check that a display is available (DISPLAY, or run under xvfb-run) and that OpenGL drivers are installed.";

    private readonly List<Action> drawPasses = [];
    private readonly Queue<string> screenshotRequests = new();
    private int appliedFrameRate = int.MinValue;
    private int framesRun;

    /// <summary>The colour the frame is cleared to before the draw passes.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Adds a pass called every frame, in the order added, while the frame is being drawn.</summary>
    public void AddDrawPass(Action pass) => drawPasses.Add(pass);

    public void RemoveDrawPass(Action pass) => drawPasses.Remove(pass);

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void TakeScreenshot(string path) => screenshotRequests.Enqueue(Path.GetFullPath(path));

    /// <summary>Opens the window and runs frames until it closes or a quit is asked for; false if no window could be opened.</summary>
    public bool Run()
    {
        // raylib goes on after it fails to reach the display and crashes in its renderer set-up.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error(NoWindowMessage);
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error(NoWindowMessage);
            return false;
        }

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            while (!QuitRequested && !Raylib.WindowShouldClose())
            {
                ApplyFrameRate();
                Application.ScreenWidth = Raylib.GetScreenWidth();
                Application.ScreenHeight = Raylib.GetScreenHeight();
                RaylibInput.Feed(World.Input);
                RunFrame(Raylib.GetFrameTime(), Raylib.GetTime());
            }
        }
        finally
        {
            Shutdown();
            Raylib.CloseWindow();
        }

        return true;
    }

    protected override void Render()
    {
        framesRun++;
        if (framesRun == settings.QuitAfterFrames)
        {
            RequestQuit();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
        // By index, without a copy per frame: a pass added meanwhile waits for the next frame.
        var count = drawPasses.Count;
        for (var i = 0; i < count && i < drawPasses.Count; i++)
        {
            var pass = drawPasses[i];
            try
            {
                pass();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Draw pass");
            }
        }

        if (QuitRequested && settings.ScreenshotOnQuit is { } finalShot)
        {
            screenshotRequests.Enqueue(Path.GetFullPath(finalShot));
        }

        SaveRequestedScreenshots();
        Raylib.EndDrawing();
    }

    private void ApplyFrameRate()
    {
        var wanted = Math.Max(0, Application.TargetFrameRate);
        if (wanted != appliedFrameRate)
        {
            Raylib.SetTargetFPS(wanted);
            appliedFrameRate = wanted;
        }
    }

    // Read back before the buffers swap, so the picture is this frame's and not an undefined back buffer.
    private void SaveRequestedScreenshots()
    {
        if (screenshotRequests.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (screenshotRequests.TryDequeue(out var path))
            {
                if (!TryExport(image, path))
                {
                    Log.Error($"Could not save the screenshot \"{path}\": check that the folder is writable and the name ends in .png.");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool TryExport(Image image, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return Raylib.ExportImage(image, path);
    }
}
