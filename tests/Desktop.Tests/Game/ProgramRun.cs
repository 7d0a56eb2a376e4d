using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The program in its own process and window, as a player starts it: its output collected line by
/// line, its window clicked through the X server with xdotool, the way a mouse's clicks arrive.
/// Disposing kills it if it still runs.
/// </summary>
internal sealed class ProgramRun : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly Process process;
    private readonly StringBuilder log = new();
    private readonly List<(string Text, int Times, TaskCompletionSource Seen)> awaited = [];

    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>How long the program runs on after the line a test waits for, before it is asked to end.</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(500);

    // The display of the run the calling test started last; the input helpers send to it.
    private static readonly AsyncLocal<string?> CurrentDisplay = new();

    private readonly VirtualDisplay display;

    private ProgramRun(Process process, VirtualDisplay display)
    {
        this.process = process;
        this.display = display;
    }

    /// <summary>
    /// The X display of the program the calling test started last (each run has a server of its
    /// own); the input helpers and any other X client of the test go there.
    /// </summary>
    public static string Display => CurrentDisplay.Value ?? throw new InvalidOperationException("No program was started yet, so there is no display to send to.");

    /// <summary>Everything the program has written to its output and error streams so far.</summary>
    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts Fernwhistle.Desktop.dll from the test's output folder with <paramref name="arguments"/>;
    /// tests that wait for game time add <c>--fixed-step</c>, so it passes as fast as frames draw.
    /// </summary>
    public static ProgramRun Start(params string[] arguments) => Start(new Dictionary<string, string>(), arguments);

    /// <summary>As <see cref="Start(string[])"/>, with <paramref name="environment"/> added to the program's environment.</summary>
    public static ProgramRun Start(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Desktop.dll"));
        return Launch(start, environment, arguments);
    }

    /// <summary>
    /// As <see cref="Start(string[])"/>, started the way a non-interactive shell starts a background
    /// job (and some CI runners start their commands): with SIGINT and SIGTERM ignored, which the
    /// program inherits.
    /// </summary>
    public static ProgramRun StartWithQuitSignalsIgnored(params string[] arguments)
    {
        // The shell replaces itself with the program, so the process the test signals is the program.
        var start = new ProcessStartInfo("/bin/sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("trap '' INT TERM; exec \"$@\"");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Desktop.dll"));
        return Launch(start, new Dictionary<string, string>(), arguments);
    }

    /// <summary>As <see cref="Start(string[])"/>, running the executable at <paramref name="program"/> (the shipped native build).</summary>
    public static ProgramRun StartExecutable(string program, params string[] arguments) =>
        Launch(new ProcessStartInfo(program), new Dictionary<string, string>(), arguments);

    private static ProgramRun Launch(ProcessStartInfo start, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var display = VirtualDisplay.Start();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // Software GL would take a thread per core in every program; several programs run at once.
        start.Environment["LP_NUM_THREADS"] = "2";
        start.Environment["DISPLAY"] = display.Name;

        // Set in this synchronous call, the value stays with the calling test for its later steps.
        CurrentDisplay.Value = display.Name;
        var run = new ProgramRun(Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started."), display);
        run.process.OutputDataReceived += (_, e) => run.Collect(e.Data);
        run.process.ErrorDataReceived += (_, e) => run.Collect(e.Data);
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Completes once <paramref name="times"/> lines containing <paramref name="text"/> have been written, earlier lines included.</summary>
    public Task Logged(string text, int times = 1)
    {
        lock (log)
        {
            if (Count(text) >= times)
            {
                return Task.CompletedTask;
            }

            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            awaited.Add((text, times, seen));
            return seen.Task;
        }
    }

    /// <summary>Awaits <paramref name="step"/>; past <paramref name="limit"/> the failure names the step and shows the log.</summary>
    public async Task Within(Task step, CancellationToken limit, string what)
    {
        try
        {
            await step.WaitAsync(limit);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"{what} did not happen in time. The program's log:\n{Log}");
        }
    }

    /// <summary>
    /// Clicks at <paramref name="point"/> once a second, as a player does until a box answers, until
    /// <paramref name="until"/> completes or the program ends; <paramref name="tap"/> presses and
    /// releases with no pause between, as a touchpad's tap does.
    /// </summary>
    public Task ClickUntil(Vector2 point, Task until, CancellationToken limit, bool tap = false) => ClickUntil([point], until, limit, tap);

    /// <summary>As <see cref="ClickUntil(Vector2, Task, CancellationToken, bool)"/>, clicking each of <paramref name="points"/> in turn.</summary>
    public async Task ClickUntil(Vector2[] points, Task until, CancellationToken limit, bool tap = false)
    {
        var point = points[0];
        try
        {
            for (var turn = 0; !until.IsCompleted && !process.HasExited; turn++)
            {
                point = points[turn % points.Length];
                await Click(point, tap, limit);
                await Task.WhenAny(until, Task.Delay(TimeSpan.FromSeconds(1), limit));
                limit.ThrowIfCancellationRequested();
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"Clicking at {point} got no answer in time. The program's log:\n{Log}");
        }
    }

    public Task WaitForExit(CancellationToken limit) => Within(process.WaitForExitAsync(limit), limit, "The program's exit");

    /// <summary>
    /// Once <paramref name="shown"/> has been logged, lets the program run a little longer (on the
    /// fixed step that is many frames of game time), then asks it to end as a terminal's Ctrl+C
    /// or a session's logout does, with SIGTERM, and waits for its clean exit.
    /// </summary>
    public async Task StopOnce(string shown, CancellationToken limit)
    {
        await Within(Logged(shown), limit, $"The line \"{shown}\"");
        await Task.Delay(SettleTime, limit);
        Terminate();
        await WaitForExit(limit);
    }

    /// <summary>Sends SIGTERM: the program quits after the current frame, saving its screenshot and flushing its files.</summary>
    public void Terminate() => Signal(SigTerm);

    /// <summary>Sends SIGINT, as Ctrl+C in the terminal does: the program quits as on SIGTERM.</summary>
    public void Interrupt() => Signal(SigInt);

    private void Signal(int signal)
    {
        if (!process.HasExited && Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to the program (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    /// <summary>Ends the program at once, as a crash or a pulled plug does: nothing of it runs afterwards.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
        display.Dispose();
    }

    /// <summary>Where the shipped launch screen's consent confirm button sits in the program's 540x960 window.</summary>
    public static Vector2 ConsentConfirmButton() => ButtonCentre(screen => screen.QueryBox!, screen => screen.QueryConfirmButton!);

    /// <summary>Where the button of the shipped launch screen's message box (the error dialog) sits in the program's window.</summary>
    public static Vector2 MessageBoxButton() => ButtonCentre(screen => screen.MessageBox!, screen => screen.MessageButton!);

    /// <summary>Where the shipped launch screen's login entry sits in the program's window.</summary>
    public static Vector2 LoginEntryButton() => ButtonCentre(screen => screen.GameStartButtons!, screen => screen.GameStartButtons!);

    /// <summary>Where the real-name notice's "go and certify" button sits.</summary>
    public static Vector2 GoCertButton() => ButtonCentre(screen => screen.RealNameNotice!, screen => screen.GoCert!);

    /// <summary>Where the certification form's name field, number field and submit button sit.</summary>
    public static (Vector2 Name, Vector2 Id, Vector2 Submit) CertificationForm() => (
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.NameField!.SceneObject),
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.IDField!.SceneObject),
        ButtonCentre(screen => screen.RealNameAuth!, screen => screen.DoCert!));

    /// <summary>
    /// A made-up identity number whose check character is right, as the demo server asks of a new
    /// guest's real-name form.
    /// </summary>
    public const string DemoIdNumber = "11010519491231002X";

    /// <summary>
    /// Answers the demo's real-name certification as a new guest does once it was asked: the question,
    /// the notice, then the form filled with a name and <see cref="DemoIdNumber"/> and submitted.
    /// Each step waits a second for its dialog to open.
    /// </summary>
    public static async Task CertifyNewGuest(CancellationToken cancel)
    {
        var form = CertificationForm();
        var pause = TimeSpan.FromSeconds(1);
        await Task.Delay(pause, cancel);
        await Click(ConsentConfirmButton(), cancel);
        await Task.Delay(pause, cancel);
        await Click(GoCertButton(), cancel);
        await Task.Delay(pause, cancel);
        await Click(form.Name, cancel);
        await Type("Tester", cancel);
        await Click(form.Id, cancel);
        await Type(DemoIdNumber, cancel);
        await Click(form.Submit, cancel);
    }

    /// <summary>How many lines containing <paramref name="text"/> the program has written so far.</summary>
    public int Count(string text)
    {
        lock (log)
        {
            var count = 0;
            for (var at = log.ToString().IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.ToString().IndexOf(text, at + text.Length, StringComparison.Ordinal))
            {
                count++;
            }

            return count;
        }
    }

    /// <summary>Where <paramref name="button"/> of the shipped launch screen sits in the program's window while <paramref name="box"/> is shown.</summary>
    public static Vector2 ButtonCentre(Func<GameStartUI, SceneObject> box, Func<GameStartUI, SceneObject> button)
    {
        var run = new RunContext();
        run.Platform.ScreenWidth = Width;
        run.Platform.ScreenHeight = Height;
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        var host = new HeadlessHost();
        var prototype = library.LoadTemplate("UI/GameStartUI") ?? throw new FileNotFoundException("UI/GameStartUI.json is not among the shipped resources.");
        var screen = host.World.Instantiate(prototype);
        var launch = screen.GetComponent<GameStartUI>()!;
        launch.Enabled = false;
        box(launch).SetActive(true);
        host.Step();
        var widget = button(launch).GetComponent<UIWidget>()!;
        var corners = widget.WorldCorners;
        var centre = (corners[0] + corners[2]) / 2f;
        var camera = screen.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(centre, Width, Height);
    }

    /// <summary>Where a point of a panel under the game's UI camera, in design units from its centre, sits in the program's window.</summary>
    public static Vector2 GuiPoint(Vector2 design)
    {
        var run = new RunContext();
        run.Platform.ScreenWidth = Width;
        run.Platform.ScreenHeight = Height;
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        var host = new HeadlessHost();
        var gui = host.World.Instantiate(library.LoadTemplate("Templates/GUI") ?? throw new FileNotFoundException("Templates/GUI.json is not among the shipped resources."));
        host.Step();
        var camera = gui.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(camera.Transform.TransformPoint(new Vector3(design, 0f)), Width, Height);
    }

    /// <summary>Presses and releases at a point of the game window with no pause between, as a touchpad's tap does.</summary>
    public static Task Tap(Vector2 point, CancellationToken cancel) => Click(point, tap: true, cancel);

    /// <summary><paramref name="count"/> taps at a point of the game window in one burst, with no pause at all: many fall within one frame.</summary>
    public static async Task TapBurst(Vector2 point, int count, CancellationToken cancel)
    {
        await Tap(point, cancel);
        await Xdotool(cancel, "click", "--repeat", (count - 1).ToString(CultureInfo.InvariantCulture), "--delay", "0", "1");
    }

    /// <summary>Types <paramref name="text"/> into the focused window a key every 12 ms, so several keys fall within one frame.</summary>
    public static Task TypeQuickly(string text, CancellationToken cancel) => Xdotool(cancel, "type", "--delay", "12", text);

    /// <summary>
    /// Where a point of the 720-wide design space (origin in the middle, y up) sits in the program's
    /// 540x960 window. The launch screen, the panels' UI root and the sandbox sheets share that space.
    /// </summary>
    public static Vector2 DesignPoint(float x, float y)
    {
        var run = new RunContext();
        run.Platform.ScreenWidth = Width;
        run.Platform.ScreenHeight = Height;
        ComponentCatalog.Register(typeof(GameStartUI).Assembly);
        var library = new ResourceLibrary(new FolderStore(ResourceLibrary.ShippedFolder));
        UIAssetKinds.Register(library);
        var host = new HeadlessHost();
        var screen = host.World.Instantiate(library.LoadTemplate("UI/GameStartUI")!);
        screen.GetComponent<GameStartUI>()!.Enabled = false;
        host.Step();
        var camera = screen.GetComponentInChildren<UICamera>()!;
        return camera.WorldToScreen(screen.Transform.TransformPoint(new Vector3(x, y, 0f)), Width, Height);
    }

    /// <summary>Presses and releases one key by its X name ("BackSpace").</summary>
    public static async Task PressKey(string key, CancellationToken limit) => await Xdotool(limit, "key", key);

    /// <summary>The text of the X clipboard selection, as another program pasting would get it.</summary>
    public static async Task<string> ClipboardText(CancellationToken limit)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var arg in new[] { "-selection", "clipboard", "-o" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync(limit);
        await process.WaitForExitAsync(limit);
        return output;
    }

    /// <summary>The test project's TestResults folder, where screenshots stay for a look after the run.</summary>
    public static string ResultsFolder()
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

    /// <summary>A press and a release a human's tenth of a second apart, at a point of the game window.</summary>
    public static Task Click(Vector2 point, CancellationToken cancel) => Click(point, tap: false, cancel);

    /// <summary>A press and a release a human's tenth of a second apart, or none with <paramref name="tap"/>, at a point of the game window.</summary>
    private static async Task Click(Vector2 point, bool tap, CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", "^Fernwhistle$")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is null)
        {
            return;
        }

        await Xdotool(cancel, "mousemove", "--window", window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture));
        if (tap)
        {
            await Xdotool(cancel, "click", "1");
            return;
        }

        await Xdotool(cancel, "mousedown", "1");
        await Task.Delay(TimeSpan.FromMilliseconds(120), cancel);
        await Xdotool(cancel, "mouseup", "1");
    }

    /// <summary>
    /// Asks the game window to close as a window manager's close button does: the X client message
    /// WM_DELETE_WINDOW of the WM_PROTOCOLS, sent to the window itself.
    /// </summary>
    public static async Task AskToClose(CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", "^Fernwhistle$")).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException("No game window to close.");
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display could not be opened.");
        }

        try
        {
            // An XClientMessageEvent in the 192 bytes of an XEvent, laid out for 64-bit Linux.
            var message = new byte[192];
            BitConverter.TryWriteBytes(message.AsSpan(0), 33);
            BitConverter.TryWriteBytes(message.AsSpan(16), 1);
            BitConverter.TryWriteBytes(message.AsSpan(24), display.ToInt64());
            BitConverter.TryWriteBytes(message.AsSpan(32), ulong.Parse(window, CultureInfo.InvariantCulture));
            BitConverter.TryWriteBytes(message.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false));
            if (XSendEvent(display, ulong.Parse(window, CultureInfo.InvariantCulture), false, 0, message) == 0)
            {
                throw new InvalidOperationException("The close request could not be sent.");
            }

            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Types <paramref name="text"/> on the keyboard into the window that has the focus.</summary>
    public static Task Type(string text, CancellationToken cancel) => Xdotool(cancel, "type", "--delay", "60", text);

    /// <summary>Gives the keyboard focus to the first window whose name matches <paramref name="namePattern"/>, as a click on it would.</summary>
    public static async Task Focus(string namePattern, CancellationToken cancel)
    {
        var window = (await Xdotool(cancel, "search", "--name", namePattern)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException($"No window is named like \"{namePattern}\".");
        await Xdotool(cancel, "windowfocus", "--sync", window);
    }

    private static async Task<string> Xdotool(CancellationToken cancel, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        return output;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Collect(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (log)
        {
            log.AppendLine(line);
            foreach (var (text, times, seen) in awaited)
            {
                if (line.Contains(text, StringComparison.Ordinal) && Count(text) >= times)
                {
                    seen.TrySetResult();
                }
            }
        }
    }
}
