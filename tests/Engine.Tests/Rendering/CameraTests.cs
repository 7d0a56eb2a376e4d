/*
 * Checks that the main camera is picked by depth among the enabled ones, and that its draw
 * callback runs once for each notification.
 */
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_one_of_lowest_depth_and_hears_each_draw()
    {
        var host = new HeadlessHost();
        Assert.Null(Camera.Main(host.World));
        var back = host.World.CreateObject("back").AddComponent<Camera>();
        back.Depth = -1f;
        back.BackgroundColor = new UIColor(0.2f, 0.3f, 0.4f, 1f);
        var front = host.World.CreateObject("front").AddComponent<Camera>();
        front.Depth = 5f;
        var drawn = 0;
        back.OnPreRender = _ => drawn++;
        host.Step();

        Assert.Same(back, Camera.Main(host.World));
        Camera.Main(host.World)!.NotifyPreRender();
        // Disabling the chosen camera hands the role to the next lowest depth, 5, without another
        // frame being stepped.
        back.Enabled = false;

        Assert.Same(front, Camera.Main(host.World));
        Assert.Equal(1, drawn);
    }
}
