using Fernwhistle.Desktop.Audio;
using Fernwhistle.Desktop.Hosting;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Core.Configuration;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Desktop.Game;

/// <summary>Brings the game up in a window: configuration, components, resources, audio, UI drawing, then the game scene.</summary>
internal static class GameLauncher
{
    public const string FirstScene = GameStartUI.GameSceneName;

    /// <returns>The process exit code: 0 after a normal close, 1 without a window, 2 for a bad command line or settings.</returns>
    public static int Run(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(StartupConfiguration.Apply(args).Remaining);
        }
        catch (Exception e) when (e is SettingsException or DesktopOptionsException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage + " [--setting Name=Value]...");
            return 2;
        }

        ComponentCatalog.Register(typeof(GameManager).Assembly);
        ComponentCatalog.Register(typeof(GameLauncher).Assembly);

        // Downloaded resources override the shipped ones of the same name.
        ResourceLibrary.Default.AddFirst(new FolderStore(Util.DataPath));
        UIAssetKinds.Register(ResourceLibrary.Default);

        var host = new WindowHost(new WindowSettings { QuitAfterFrames = options.Frames, ScreenshotOnQuit = options.ScreenshotPath });
        var ui = new UiDrawPass(host.World);
        host.AddDrawPass(ui.Draw);
        SceneDescriptions.Install(host.World, ResourceLibrary.Default);
        host.World.Scenes.LoadScene(FirstScene);

        AudioSystem.Start(RaylibAudioOutput.Open());
        try
        {
            return host.Run() ? 0 : 1;
        }
        finally
        {
            AudioSystem.Shutdown();
        }
    }
}
