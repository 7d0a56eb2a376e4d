/*
 * Drives the game manager's start and tear-down on a whole shell that UpdateRig builds anew for
 * each test. Scripts written to the local data start on Init or CheckResourceVersion and report
 * back through rig.ScriptReport. Tear-down is set off by destroying the managers' host object, and
 * is then judged by what is left in statics: Application, GameManager.Instance and
 * AppFacade.Instance. Since those statics are shared, a test gives them known values first and
 * reads them afterwards.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Tests.Core;
using Fernwhistle.Shell.Tests.Frontend.Launch;
using Fernwhistle.Shell.Tests.ScriptHost;
using Fernwhistle.Shell.Tests.Update;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.ScriptFacing;

public sealed class GameManagerInitTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    [Fact]
    public async Task Init_with_equal_versions_starts_the_scripts_before_it_sets_the_device_and_plays_the_main_music()
    {
        await using var rig = await UpdateRig.StartAsync();
        run.Platform.AudioRoot = LaunchScreenScene.ShippedResources;
        (Application.SleepTimeout, Application.TargetFrameRate) = (SleepTimeouts.SystemSetting, 12);
        rig.WriteLocal(ScriptHostScene.StartableScripts("Engine.Application.targetFrameRate .. ',' .. Engine.Screen.sleepTimeout"));
        rig.Game.RemoteResourceVersion = 1;

        rig.Game.Init();

        // The report expression runs inside the scripts, so it shows the device values at the time
        // they started. They still saw 12 and the system's sleep setting, while the checks below
        // find the game's own values, which proves the order.
        Assert.Equal($"12,{SleepTimeouts.SystemSetting}", rig.ScriptReport);
        Assert.Equal("1", File.ReadAllText(rig.VersionFile));
        Assert.True(File.Exists(LocalDataManager.Instance.dataFileName));
        Assert.Equal(SleepTimeouts.NeverSleep, Application.SleepTimeout);
        Assert.Equal(AppConst.GameFrameRate, Application.TargetFrameRate);
        var mainChannel = rig.Scene.ManagerHost!.Transform.Find(MusicManager.Channel0Name)!.SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal("BGM_main", mainChannel.Clip?.Name);
        Assert.StartsWith("加载游戏资源", rig.Screen.Info!.Text, StringComparison.Ordinal);

        // The managers' host object must outlast a change of scene, since the managers live on it.
        rig.Scene.World.Scenes.Register("Other", _ => { });
        rig.Scene.World.Scenes.LoadSceneNow("Other");
        Assert.NotNull(rig.Scene.ManagerHost);
    }

    [NeedsSmallDiskFact]
    public async Task A_save_that_cannot_even_be_started_anew_ends_on_the_error_dialog_before_the_update()
    {
        await using var rig = await UpdateRig.StartAsync();
        // The limit that bites is the single inode, not the size of 1 << 20: no new file can be
        // created even with room left. Declared after the rig, the disk is disposed before it.
        using var disk = SmallDisk.Mount(Application.PersistentDataPath, 1 << 20, inodes: 1);

        rig.Game.Init();

        Assert.Equal(UpdateFailure.DiskFullText, rig.Screen.MessageContent!.Text);
        Assert.False(File.Exists(LocalDataManager.Instance.dataFileName));
    }

    [Fact]
    public async Task TearDown_tells_the_started_scripts_and_their_network_before_the_machine_closes()
    {
        await using var rig = await UpdateRig.StartAsync();
        // The scripts can only show that they were called through something that outlives their machine.
        rig.WriteLocal(ScriptHostScene.StartableScripts(more: """
            function GameManager.OnDestroy() Engine.Application.targetFrameRate = Engine.Application.targetFrameRate + 100 end
            function GameManager.Network(what) if what == "Unload" then Engine.Application.targetFrameRate = Engine.Application.targetFrameRate + 20 end end
            """));
        rig.Game.RemoteResourceVersion = 1;
        rig.Game.CheckResourceVersion();
        // Proves the scripts did start; without that, tear-down would have nothing to call.
        Assert.Equal(true, rig.ScriptReport);
        // Fetched before the tear-down, because the registry no longer gives the manager out
        // afterwards.
        var scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Application.TargetFrameRate = 3;

        rig.Scene.World.Destroy(rig.Scene.ManagerHost);

        // 3 + 100 from OnDestroy + 20 from the network's "Unload" = 123, so both ran exactly once
        // while the machine was still open. A missed OnDestroy would leave 23, a missed "Unload"
        // 103.
        Assert.Equal(123, Application.TargetFrameRate);
        Assert.Null(scripts.lua);
    }

    /// <summary>
    /// With null the registry is whole at tear-down; the other cases take one manager out first, so
    /// tear-down has to cope with its absence.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ManagerName.Lua)]
    [InlineData(ManagerName.Network)]
    public async Task TearDown_empties_the_registry_and_a_reload_builds_everything_anew(string? goneBefore)
    {
        await using var rig = await UpdateRig.StartAsync();
        var oldGame = rig.Game;
        var oldFacade = AppFacade.Instance;
        if (goneBefore is not null)
        {
            AppFacade.Instance.RemoveManager(goneBefore);
        }

        rig.Scene.World.Destroy(rig.Scene.ManagerHost);

        Assert.Null(GameManager.Instance);
        // The facade itself is replaced, not just emptied, so a reference kept from before the
        // tear-down does not lead to the new managers.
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
