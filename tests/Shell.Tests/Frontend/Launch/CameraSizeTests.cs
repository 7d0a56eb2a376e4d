/*
 * Opens the launch screen at several window sizes and checks the camera: the expected size is the
 * aspect ratio times 16/9, with 1 as the floor, so 300 by 400 gives 0.75 × 16/9 = 4/3.
 */
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

public sealed class CameraSizeTests
{
    [Theory]
    [InlineData(300, 400, 4f / 3f)]
    [InlineData(900, 1950, 1f)]
    [InlineData(540, 960, 1f)]
    [InlineData(1920, 1080, 256f / 81f)]
    public void The_launch_camera_keeps_the_9_by_16_width_visible(int width, int height, float size)
    {
        using var scene = new LaunchScreenScene(width, height);

        var screen = scene.Open();

        var camera = screen.Transform.Find(GameStartUI.CameraChildName)!.SceneObject.GetComponent<UICamera>()!;
        Assert.Equal(size, camera.OrthographicSize, 3);
    }
}
