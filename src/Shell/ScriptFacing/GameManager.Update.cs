using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>The resource update: started here, run by an <see cref="UpdateSession"/> that reports to the launch screen.</summary>
public sealed partial class GameManager
{
    /// <summary>The update now running or run last; null before the first one.</summary>
    internal UpdateSession? Update { get; private set; }

    /// <summary>Starts the update when the data folder's version differs from the announced one; otherwise hands over at once.</summary>
    public void CheckResourceVersion()
    {
        if (ResourceVersionFile.Read(Util.DataPath) != RemoteResourceVersion)
        {
            Update = NewUpdate();
            StartTask(Update.Run(RemoteResourceVersion, OnUpdateRecorded));
            return;
        }

        HandOverToScripts(OnResourceInited);
    }

    public void CheckExtractResource() => CheckResourceVersion();

    private void OnUpdateRecorded()
    {
        World.Run.Events.UpdateFinished(RemoteResourceVersion);
        HandOverToScripts(StartScriptsOnLaunchScreen);
    }

    /// <summary>Hands over to the scripts through the resource manager, which calls back at once.</summary>
    private void HandOverToScripts(Action handOver)
    {
        if (ResManager is { } resources)
        {
            resources.initialize(handOver);
        }
        else
        {
            handOver();
        }
    }

    private UpdateSession NewUpdate() => new(
        new HttpResourceSource(ResourceUrl + AppConst.WebPostFix),
        Util.DataPath,
        ShellRun.Of(World).LaunchScreen as IUpdateProgress ?? new GoneLaunchScreen(),
        ThreadManager as IUpdateWorker ?? new UnregisteredWorker(),
        new UpdateRules(AppConst.ExtName, AppConst.ManifestPublicKey, AppConst.AllowUnsignedManifest, AppConst.MaxManifestBytes),
        World.Run.Clock,
        message => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, message));
}
