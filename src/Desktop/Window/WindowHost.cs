using Fernwhistle.Desktop.Native;
using Fernwhistle.Engine;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Raylib_cs;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// Runs a world in a raylib window: frames at <see cref="Application.TargetFrameRate"/>,
/// input fed before the frame's hooks, the draw passes between the late-frame hooks and the end of
/// the frame. A frame that would look like the last one presented is not drawn; when nothing in the
/// world asks for the next frame either (<see cref="FrameDemand"/>), the loop sleeps until a window
/// event, posted work or a server message wakes it, or the time a timer asked for, so an idle screen
/// costs next to nothing. When the window closes (or <see cref="Host.RequestQuit"/>, or <see cref="QuitFromSignal"/>
/// when the process is asked to end with SIGINT or SIGTERM) the world is shut down, so destruction hooks run and files are
/// flushed, before the window goes. With <see cref="WindowSettings.FixedStep"/> frames follow one
/// another without waiting and each advances the clocks by one frame of the target rate.
/// </summary>
internal sealed class WindowHost(WindowSettings settings, World? world = null) : Host(world)
{
    /// <summary>Times every frame, for the F3 overlay and the --frame-stats file.</summary>
    public FrameStats Stats { get; } = new(settings.FrameStatsPath);

    /// <summary>
    /// The longest an idle screen sleeps without being woken: a safety net for what checks the clock
    /// each frame without saying when it is due. The scripts' frame events run at least this often;
    /// whatever they change on screen is drawn, and the frames after a drawn one come at the game's rate.
    /// </summary>
    private const double LongestIdleSleepSeconds = 0.25;

    private const string NoWindowMessage =
        "Could not open the game window: check that a display is available (DISPLAY, or run under xvfb-run) and that OpenGL drivers are installed.";

    private readonly List<IDrawPass> drawPasses = [];
    private readonly Queue<string> screenshotRequests = new();
    private readonly PauseTracker pause = new();
    private Color lastClear;
    private int appliedFrameRate = int.MinValue;
    private int framesRun;
    private bool presentedOnce;
    private bool presentedThisFrame;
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
    public void QuitFromSignal()
    {
        quitSignalled = true;
        // An idle window may be asleep: the quit cannot wait for the next input or timer.
        World.Frames.Wake();
    }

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
        var glfw = RaylibGlfw.TryLoad(out var glfwProblem);
        var input = OpenInput(glfw, glfwProblem);
        using var sleep = new WindowSleep(glfw, World.Frames);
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
                presentedThisFrame = false;
                RunFrame(delta, now);
                World.Run.Events.GameTimePassed(World.Time.Time);
                WaitForNextFrame(sleep);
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

    private static IInputSource OpenInput(RaylibGlfw? glfw, string problem)
    {
        if (glfw is not null)
        {
            return GlfwInputQueue.Install(glfw);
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
            // Nothing on screen would change: keep the last picture and read input instead of redrawing
            // and swapping an identical one.
            Raylib.PollInputEvents();
            Stats.WorkDone();
            return;
        }

        presentedOnce = true;
        presentedThisFrame = true;
        Stats.Drawn();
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
                drawPasses[i].Draw(clear);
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

    // The loop paces itself rather than through raylib, whose frame cap spins out the end of each wait.
    private void WaitForNextFrame(WindowSleep sleep)
    {
        if (settings.FixedStep || QuitRequested || quitSignalled)
        {
            return;
        }

        var sinceStart = Raylib.GetTime() - lastFrameStart;
        var frameLeft = appliedFrameRate > 0 ? (1.0 / appliedFrameRate) - sinceStart : 0;
        var frames = World.Frames;
        if (presentedThisFrame || frames.NextFrameNeeded || !sleep.WakesOnEvents)
        {
            sleep.Sleep(frameLeft);
            return;
        }

        // Nothing changed and nothing polls: sleep until what was asked for is due, within the safety net.
        var dueIn = Math.Min(frames.FrameWantedAt - World.Time.Time, LongestIdleSleepSeconds);
        sleep.Sleep(Math.Max(frameLeft, dueIn));
    }

    private void ApplyFrameRate()
    {
        var wanted = Math.Max(0, Application.TargetFrameRate);
        if (wanted != appliedFrameRate)
        {
            Raylib.SetTargetFPS(0);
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
