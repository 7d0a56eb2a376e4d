using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>The launch screen's boxes among the run's events, so a tool driving the program sees each one show and close.</summary>
public sealed partial class GameStartUI
{
    private void WatchDialogs()
    {
        SceneObject?[] dialogs =
        [
            GameStartButtons, QueryBox, MessageBox, RealNameNotice, RealNameAuth, AgePanel, Show3rdAccountPanel,
            Select3rdPlatformPanel, Select3rdPlatformPaneliOS,
        ];
        foreach (var dialog in dialogs)
        {
            World.Run.Events.WatchDialog(dialog);
        }
    }
}
