using Fernwhistle.Engine;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Raylib_cs;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// Runs a world in a raylib window: one frame per screen refresh at <see cref="Application.TargetFrameRate"/>,
/// input fed before the frame's hooks, the draw passes between the late-frame hooks and the end of
/// the frame. When the window closes (or <see cref="Host.RequestQuit"/>, or <see cref="QuitFromSignal"/>
/// when the process is asked to end with SIGINT or SIGTERM) the world is shut down, so destruction hooks run and files are
/// flushed, before the window goes. With <see cref="WindowSettings.FixedStep"/> frames follow one
/// another without waiting and each advances the clocks by one frame of the target rate.
/// </summary>
internal sealed class WindowHost(WindowSettings settings, World? world = null) : Host(world)
{
    /// <summary>Times every frame, for the F3 overlay and the --frame-stats file.</summary>
    public FrameStats Stats { get; } = new(settings.FrameStatsPath);

    private const string NoWindowMessage =
        "Could not open the game window: check that a display is available (DISPLAY, or run under xvfb-run) and that OpenGL drivers are installed.";

    private readonly List<IDrawPass> drawPasses = [];
    private readonly Queue<string> screenshotRequests = new();
    private readonly PauseTracker pause = new();
    private Color lastClear;
    private int appliedFrameRate = int.MinValue;
    private int framesRun;
    private bool presentedOnce;
    private double lastFrameStart;
    private double fixedClock;

    // Set from the signal handler's thread; the frame loop turns them into a quit on its own thread.
    private volatile bool quitSignalled;
    private volatile bool quitAtOnceSignalled;

    /// <summary>The colour the frame is cleared to before the draw passes.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// What the window's close button does; null ends the run at once. A handler may ask the player
    /// first and call <see cref="Host.RequestQuit"/> on confirmation.
    /// </summary>
    public Action? CloseRequested { get; set; }

    /// <summary>Ends the run as a quit does, after one last frame; safe from a signal handler's thread.</summary>
    public void QuitFromSignal() => quitSignalled = true;

    /// <summary>Ends the run before the next frame, for a second signal; safe from a signal handler's thread.</summary>
    public void QuitAtOnceFromSignal() => quitAtOnceSignalled = true;

    /// <summary>Adds a pass drawn, in the order added, in every frame the window presents.</summary>
    public void AddDrawPass(IDrawPass pass) => drawPasses.Add(pass);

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
        var input = OpenInput();
        try
        {
            while (!QuitRequested && !quitAtOnceSignalled)
            {
                Stats.FrameStarted();
                // A signal comes from the session or a terminal, not from a player at the window, so
                // nobody is asked; one last frame runs, which saves the screenshot asked for on quitting.
                if (quitSignalled)
                {
                    RequestQuit();
                }
                else if (Raylib.WindowShouldClose())
                {
                    if (CloseRequested is not { } ask)
                    {
                        break;
                    }

                    ask();
                }

                ApplyFrameRate();
                Application.ScreenWidth = Raylib.GetScreenWidth();
                Application.ScreenHeight = Raylib.GetScreenHeight();
                input.Feed(World.Input);
                ApplyPause();
                var (delta, now) = NextFrameTime();
                RunFrame(delta, now);
                World.Run.Events.GameTimePassed(World.Time.Time);
            }
        }
        finally
        {
            Shutdown();
            Stats.Dispose();
            Raylib.CloseWindow();
        }

        return true;
    }

    private static IInputSource OpenInput()
    {
        if (GlfwInputQueue.TryInstall(out var problem) is { } queue)
        {
            return queue;
        }

        Log.Warning($"Input is read once per frame ({problem}): a click shorter than a frame may be missed.");
        return new SampledInput();
    }

    protected override void Render()
    {
        framesRun++;
        if (framesRun == settings.QuitAfterFrames)
        {
            RequestQuit();
        }

        if (QuitRequested && settings.ScreenshotOnQuit is { } finalShot)
        {
            screenshotRequests.Enqueue(Path.GetFullPath(finalShot));
        }

        if (!NeedsPresent())
        {
            // Nothing on screen would change: keep the last picture, read input, and wait out the
            // frame instead of redrawing and swapping an identical one (the cost of an idle screen).
            Raylib.PollInputEvents();
            Stats.WorkDone();
            WaitForNextFrame();
            return;
        }

        presentedOnce = true;
        var clear = ClearColor;
        if (Camera.Main(World) is { } camera)
        {
            camera.NotifyPreRender();
            var c = camera.BackgroundColor.ToColor32();
            clear = new Color(c.R, c.G, c.B, c.A);
        }

        lastClear = clear;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        // By index, without a copy per frame: a pass added meanwhile waits for the next frame.
        var count = drawPasses.Count;
        for (var i = 0; i < count && i < drawPasses.Count; i++)
        {
            try
            {
                drawPasses[i].Draw();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Draw pass");
            }
        }

        SaveRequestedScreenshots();
        Stats.WorkDone();
        Raylib.EndDrawing();
    }

    // Before the frame's hooks, so the scripts hear of the pause before the frame that follows it.
    private void ApplyPause()
    {
        if (pause.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } paused)
        {
            World.MakeCurrent();
            World.SetApplicationPaused(paused);
        }
    }

    // A script that changes the main camera's colour changes the picture though no draw pass did.
    private bool ClearChanged()
    {
        if (Camera.Main(World) is not { } camera)
        {
            return !ColorsEqual(lastClear, ClearColor);
        }

        var c = camera.BackgroundColor.ToColor32();
        return !ColorsEqual(lastClear, new Color(c.R, c.G, c.B, c.A));
    }

    private static bool ColorsEqual(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private bool NeedsPresent()
    {
        // Every pass is asked, so each keeps its own record of what it last showed.
        var changed = !presentedOnce || screenshotRequests.Count > 0 || Raylib.IsWindowResized() || ClearChanged();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        foreach (var pass in drawPasses)
        {
            try
            {
                changed |= pass.HasChanged(width, height);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Draw pass change check");
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>The frame's delta and real time: the window's clock, or one fixed step further.</summary>
    private (float Delta, double Now) NextFrameTime()
    {
        if (settings.FixedStep)
        {
            // The first frame has no delta, as with the window's clock.
            var step = framesRun == 0 ? 0f : 1f / (appliedFrameRate > 0 ? appliedFrameRate : WindowSettings.UncappedStepRate);
            fixedClock += step;
            return (step, fixedClock);
        }

        var now = Raylib.GetTime();
        var delta = lastFrameStart == 0 ? 0f : (float)(now - lastFrameStart);
        lastFrameStart = now;
        return (delta, now);
    }

    private void WaitForNextFrame()
    {
        if (appliedFrameRate <= 0 || settings.FixedStep)
        {
            return;
        }

        var remaining = (1.0 / appliedFrameRate) - (Raylib.GetTime() - lastFrameStart);
        if (remaining > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = Math.Max(0, Application.TargetFrameRate);
        if (wanted != appliedFrameRate)
        {
            // A fixed step keeps the rate for its clock but leaves the frames uncapped.
            Raylib.SetTargetFPS(settings.FixedStep ? 0 : wanted);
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
