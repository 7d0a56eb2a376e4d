/*
 * Tests the start and the end of the game manager's life: Init with equal versions, and the
 * teardown of the object that hosts the managers, followed by a reload. Both tests run on an
 * UpdateRig, which supplies the scene, the game manager and the version file. The first changes
 * process-wide values and may create the save folder, so it restores them in its finally block.
 * The second compares object identities, so an instance left over from before the teardown would
 * be noticed.
 */
using Fernwhistle.Engine.Platform;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Tests.Update;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.Core;

public sealed class GameManagerInitTests
{
    [Fact]
    public async Task InitWithEqualVersionsLoadsTheSaveRecordsTheVersionAndSetsTheDevice()
    {
        await using var rig = await UpdateRig.StartAsync();
        var (sleep, frameRate) = (Application.SleepTimeout, Application.TargetFrameRate);

        // The save manager is one per process and keeps the persistent folder of its first use.
        var saveFolder = Path.GetDirectoryName(LocalDataManager.Instance.dataFileName)!;
        // Remembered so that the cleanup deletes the folder just when this test made it; one that
        // was there before stays.
        var madeSaveFolder = !Directory.Exists(saveFolder);
        Directory.CreateDirectory(saveFolder);
        try
        {
            rig.Game.RemoteResourceVersion = 1;

            rig.Game.Init();

            Assert.Equal("1", File.ReadAllText(rig.VersionFile));
            Assert.True(File.Exists(LocalDataManager.Instance.dataFileName));
            Assert.Equal(SleepTimeouts.NeverSleep, Application.SleepTimeout);
            Assert.Equal(AppConst.GameFrameRate, Application.TargetFrameRate);

            // The manager host must still be found after another scene is loaded, so it has to
            // outlive the change.
            rig.Scene.World.Scenes.Register("Other", _ => { });
            rig.Scene.World.Scenes.LoadSceneNow("Other");
            Assert.NotNull(rig.Scene.ManagerHost);
        }
        finally
        {
            if (madeSaveFolder)
            {
                Directory.Delete(saveFolder, recursive: true);
            }

            (Application.SleepTimeout, Application.TargetFrameRate) = (sleep, frameRate);
        }
    }

    /// <summary>
    /// With null the registry is complete; the two names take one manager out first, so teardown
    /// must also cope with a gap.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ManagerName.Lua)]
    [InlineData(ManagerName.Network)]
    public async Task TearDownEmptiesTheRegistryAndAReloadBuildsEverythingAnew(string? goneBefore)
    {
        await using var rig = await UpdateRig.StartAsync();
        var oldGame = rig.Game;
        var oldFacade = AppFacade.Instance;
        if (goneBefore is not null)
        {
            AppFacade.Instance.RemoveManager(goneBefore);
        }

        // The checks that follow run before the next step, so the registry has to be empty as soon
        // as the host is destroyed.
        rig.Scene.World.Destroy(rig.Scene.ManagerHost);

        Assert.Null(GameManager.Instance);
        Assert.NotSame(oldFacade, AppFacade.Instance);
        Assert.All(ShellScene.ManagerNames, name => Assert.Null(AppFacade.Instance.GetManager<object>(name)));

        rig.Scene.Host.Step();
        rig.Scene.LoadGame();
        rig.Scene.Host.Step();

        Assert.NotSame(oldGame, GameManager.Instance);
        Assert.Same(rig.Scene.ManagerHost!.GetComponent<GameManager>(), GameManager.Instance);
        Assert.Same(rig.Scene.ManagerHost.GetComponent<ThreadManager>(), AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread));
    }
}
