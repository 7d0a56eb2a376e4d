/*
 * Checks that touching the scene or the UI from a worker thread throws and is logged, and that the
 * same action works when posted to the dispatcher. This holds only while the guard is switched on
 * through the environment, so a separate test makes sure of that.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.Running;

public sealed class MainThreadGuardTests
{
    /// <summary>What a worker might do to the scene or the UI, by name.</summary>
    public static TheoryData<string> Touches => new() { "label text", "sprite fill", "show", "move", "create", "destroy" };

    [Fact]
    public void The_tests_run_with_the_check_on() =>
        Assert.True(MainThreadGuard.Enabled, $"set {MainThreadGuard.EnvironmentSwitch}=1 (tests/tests.runsettings does) so the tests check thread use");

    [Theory]
    [MemberData(nameof(Touches))]
    public void Touching_the_scene_or_the_UI_off_the_main_thread_fails_loudly_and_the_dispatcher_is_the_way_in(string touch)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("status");
        var label = obj.AddComponent<UILabel>();
        var sprite = world.CreateObject("bar").AddComponent<UISprite>();
        // Starts the object off inactive, so that "show" makes a real change.
        obj.SetActive(false);
        host.Step();
        // The last arm stands for "destroy" and takes any unlisted name too, so a new name needs
        // an arm of its own.
        Action act = touch switch
        {
            "label text" => () => label.Text = "文件更新中 50%",
            "sprite fill" => () => sprite.FillAmount = 0.5f,
            "show" => () => obj.SetActive(true),
            "move" => () => obj.Transform.LocalPosition = Vector3.One,
            "create" => () => world.CreateObject("more"),
            _ => () => world.Destroy(obj),
        };

        using var log = new LogCapture("was used on thread");
        Exception? failure = null;
        // The exception is caught inside the worker, as one that escaped the thread would end the
        // process.
        var worker = new Thread(() => failure = Record.Exception(act));
        worker.Start();
        worker.Join();
        world.Dispatcher.Post(act);
        host.Step();

        Assert.IsType<OffMainThreadException>(failure);
        Assert.Contains("World.Dispatcher.Post", failure.Message);
        // One entry means that the worker's attempt was logged and the posted repeat added no
        // other.
        Assert.Single(log.Entries);
    }
}
