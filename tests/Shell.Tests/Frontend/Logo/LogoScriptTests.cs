/*
 * Plays the logo of the game scene without a display: it builds the scene, steps frames until the
 * launch screen is live, then steps once more. After that frame the logo must be gone and the
 * launch screen still alive.
 */
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Frontend.Logo;
using Fernwhistle.Shell.Tests.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.Logo;

public sealed class LogoScriptTests
{
    [Fact]
    public void The_game_scene_logo_opens_the_launch_screen_after_its_animation_and_goes_on_the_next_frame()
    {
        using var scene = new LaunchScreenScene(300, 400);
        SceneDescriptions.Find(scene.Resources, GameStartUI.GameSceneName)!(scene.World);
        scene.Host.Step();
        var logo = scene.World.FindObjectOfType<LogoScript>()!;
        // The expected size is 400 / 300, from the scene's dimensions, compared to three decimals.
        Assert.Equal(4f / 3f, logo.LogoCam!.GetComponent<UICamera>()!.OrthographicSize, 3);

        scene.Host.StepUntil(() => GameStartUI.Instance is not null, maxFrames: 60);
        // Read before the extra frame, so it is the time at which the launch screen appeared.
        var seconds = scene.World.Time.Time;
        scene.Host.Step();

        Assert.InRange(seconds, 1.4, 1.7);
        Assert.True(logo.LogoRoot!.IsDestroyed);
        Assert.Null(scene.World.Find("Logo"));
        Assert.NotNull(GameStartUI.Instance);
        Assert.False(GameStartUI.Instance!.SceneObject.IsDestroyed);
        Assert.Equal("正在获取服务器信息", GameStartUI.Instance.mInfoString);
    }
}
