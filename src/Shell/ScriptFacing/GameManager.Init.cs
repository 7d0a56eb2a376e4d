using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Startup;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Initialisation, once the launch screen has read the server list, and tear-down, when the
/// manager host is destroyed (by <see cref="ManagerHostTearDown"/>).
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Loads the local save and starts the resource check (with equal versions the scripts start before this returns), then sets the device, the music and the ads SDK.</summary>
    public void Init()
    {
        SceneObject.KeepAcrossSceneLoads();
        var screen = ShellRun.Of(World).LaunchScreen ?? throw new InvalidOperationException("The game manager starts from the launch screen, which is gone; restart the game.");
        screen.SetInfo("正在读取本地存档");
        try
        {
            LocalDataManager.Of(World.Run).InitLocalDataManagerAndLoad();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not even kept aside and started anew: the player can free space or fix permissions, and the button tries again.
            Log.Error($"The save file could not be read or written: {e.Message}");
            screen.ShowNetErrorDialog(UpdateFailure.IsDiskFull(e) ? UpdateFailure.DiskFullText : LocalDataManager.UnusableText);
            return;
        }

        CheckResourceVersion();
        Application.SleepTimeout = SleepTimeouts.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        MusicManager?.PlayBacksound(Services.MusicManager.MainBacksound, 0);
        StartAds();
    }

    protected override void OnDestroy()
    {
        ManagerHostTearDown.Step("the scripts' OnDestroy", () => Util.CallMethod(Facade.ManagerHostName, "OnDestroy"));
        var shell = ShellRun.Of(World);
        if (ReferenceEquals(shell.GameManager, this))
        {
            shell.GameManager = null;
        }

        new ManagerHostTearDown(facade).RemoveManagers(NetManager, LuaManager);

        // A gone manager must not keep receiving the log or the ads SDK's events.
        logForwarding?.Switch(false);
        videos?.Unsubscribe();
    }
}
