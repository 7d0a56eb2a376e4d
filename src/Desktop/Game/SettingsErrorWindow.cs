using Fernwhistle.Desktop.Platform;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// What a player sees when a settings file is wrong: the game cannot start without its settings, and a
/// player who started it from a desktop menu reads no console, so the window opens on a sheet that
/// names the file and the problem; either button closes the program.
/// </summary>
internal static class SettingsErrorWindow
{
    public const string Title = "设置文件有误";

    /// <returns>The exit code: 1, the game did not run.</returns>
    public static int Show(DesktopOptions options, QuitSignals signals, string problem)
    {
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        ComponentCatalog.Register(typeof(GameLauncher).Assembly);
        var host = new WindowHost(new WindowSettings
        {
            QuitAfterFrames = options.Frames,
            ScreenshotOnQuit = options.ScreenshotPath,
            FixedStep = options.FixedStep,
        })
        {
            ClearColor = new Color(0x0f, 0x1c, 0x2e, 0xff),
        };
        UIAssetKinds.Register(host.World.Run.Resources);
        signals.OnQuit(host.QuitFromSignal, host.QuitAtOnceFromSignal);
        host.AddDrawPass(new UiDrawPass(host.World));
        SandboxSheet.Open(host.World, Title, problem, "请修正该文件后重新启动游戏", "退出", "关闭", host.RequestQuit, host.RequestQuit);
        host.Run();
        signals.GameClosed();
        return 1;
    }
}
