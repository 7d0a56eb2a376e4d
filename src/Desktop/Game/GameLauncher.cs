using Fernwhistle.Desktop.Audio;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Desktop.Platform;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.CommandLine;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Apple;
using Fernwhistle.Shell.Running;
using Nito.AsyncEx;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>Brings the game up in a window: configuration, components, resources, audio, UI drawing, then the game scene.</summary>
internal static class GameLauncher
{
    public const string FirstScene = GameStartUI.GameSceneName;

    /// <returns>
    /// The process exit code: 0 after a normal close (or for --help and --version), 1 without a
    /// window or demo servers, or after the window that shows a wrong settings file, 2 for a bad
    /// command line (a wrong --setting included).
    /// </returns>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        CommandLineRunner.Run(DesktopCommandLine.Create(options => Start(options, error)), args, output, error);

    private static int Start(DesktopOptions options, TextWriter error)
    {
        // From the start: the demo servers take a while to prepare, and a signal then must close too.
        using var signals = QuitSignals.Listen();
        ProgramComponents.Register();

        // Everything from the settings on belongs to this run: the world joins it when the host makes one.
        var run = new RunContext();
        using var events = RunEvents.FromEnvironment();
        run.Events = events;
        DemoStartup startup;
        try
        {
            // The start-up is asynchronous; this thread serves its continuations until it is done, then
            // runs the window, so raylib and the scripts stay on the program's main thread.
            startup = AsyncContext.Run(() => DemoStartup.ApplyAsync(options));
        }
        catch (SettingsException e) when (e.OnCommandLine)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Run with --help for the options.");
            return CommandLineRunner.UsageExitCode;
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            return SettingsErrorWindow.Show(options, signals, e.Message);
        }
        catch (DemoException)
        {
            return 1;
        }

        try
        {
            return RunGame(run, options, signals, startup.Session);
        }
        finally
        {
            AsyncContext.Run(() => startup.DisposeAsync().AsTask());
        }
    }

    private static int RunGame(RunContext run, DesktopOptions options, QuitSignals signals, DemoSession? demo)
    {

        // Downloaded resources override the shipped ones of the same name.
        run.Resources.AddFirst(new FolderStore(Util.DataPath));
        UIAssetKinds.Register(run.Resources);
        AudioAssetKinds.Register();

        // The game's own pace from the first frame; a phone would not draw the logo faster than the game.
        Application.TargetFrameRate = AppConst.GameFrameRate;
        var host = new WindowHost(new WindowSettings
        {
            QuitAfterFrames = options.Frames,
            ScreenshotOnQuit = options.ScreenshotPath,
            FixedStep = options.FixedStep,
            FrameStatsPath = options.FrameStatsPath,
        })
        {
            // The screens' background colour. A full-window background quad would add a blended fill of
            // every pixel each frame, which software rendering pays for on all its threads.
            ClearColor = new Color(0x0f, 0x1c, 0x2e, 0xff),
        };
        signals.OnQuit(host.QuitFromSignal, host.QuitAtOnceFromSignal);
        using var memoryReport = MemoryReport.Listen(host.World);
        using var device = DesktopPlatform.Install(host);
        var services = PlatformServices.Of(run);
        services.Clipboard = new RaylibClipboard();
        services.ScreenCapture = new WindowScreenCapture(host);
        if (AppConst.HasAppleSignInSandbox)
        {
            services.AppleSignIn = world => new SandboxAppleSignIn(world);
        }
        var ui = new UiDrawPass(host.World);
        host.AddDrawPass(ui);
        var log = new LogOverlayPass(host.World, ui, AppConst.LogOnScreen);
        host.AddDrawPass(log);
        host.AddDrawPass(new FrameStatsPass(host.Stats, host.World, ui, log));
        SceneDescriptions.Install(host.World, run.Resources);
        using var reload = options.GameFolder is { } gameFolder && demo is not null ? new GameReload(host.World, demo, gameFolder, options.Watch) : null;
        ShellRun.Of(run).ShowsScriptErrors = options.GameFolder is not null;
        host.World.Scenes.LoadScene(FirstScene);

        run.Audio.Start(RaylibAudioOutput.Open());
        try
        {
            return host.Run() ? 0 : 1;
        }
        finally
        {
            signals.GameClosed();
            run.Audio.Shutdown();
        }
    }
}
