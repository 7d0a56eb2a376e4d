/*
 * Checks how a notch lowers the top of the UI, both in the sides a camera reports and in where
 * anchored widgets settle. Each test creates its host or scene first, then replaces NotchQuery on
 * UISafeArea.Current, and only then asks for sides or steps its widgets. That order matters
 * because the device's answer is kept for the run, as the last test shows.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class SafeAreaTests
{
    public static readonly TheoryData<bool, bool, float> Sides = new()
    {
        // the device's answer, safe area asked for, the top side (the half-height is 2)
        { false, false, 2f },
        { false, true, 2f },
        { true, false, 2f },
        { true, true, 1.84f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Only_the_top_side_of_the_safe_area_of_a_notched_screen_comes_in(bool notched, bool safeArea, float top)
    {
        var host = new HeadlessHost();
        host.World.Run.Platform.ScreenWidth = 540;
        host.World.Run.Platform.ScreenHeight = 960;
        UISafeArea.Current.NotchQuery = () => notched;
        var camera = host.World.CreateObject("Camera").AddComponent<UICamera>();
        camera.OrthographicSize = 2f;

        var (left, right, bottom, topSide) = camera.GetSides(safeArea);

        // Half the width is 2 * 540 / 960 = 1.125. It and the bottom are the same in all four
        // cases, so an inset on a wrong side fails here.
        Assert.Equal((-1.125f, 1.125f, -2f), (left, right, bottom));
        Assert.Equal(top, topSide, 5);
        host.Shutdown();
    }

    [Theory]
    [InlineData(false, 640f)]
    [InlineData(true, 640f * UISafeArea.NotchedTopShare)]
    public void Widgets_anchored_to_the_top_of_the_tree_stay_below_a_notch(bool notched, float top)
    {
        var scene = new UiScene();
        UISafeArea.Current.NotchQuery = () => notched;
        var bar = scene.AddWidget<UISprite>("bar", null, 100, 40, Vector2.Zero);
        bar.TopAnchor = new UIAnchorSide(1f, 0f);
        var footer = scene.AddWidget<UISprite>("footer", null, 100, 40, Vector2.Zero);
        footer.BottomAnchor = new UIAnchorSide(0f, 0f);

        scene.Host.Step();

        // The bar is 40 high and reaches 20 to either side of its centre, so without a notch it
        // settles at 640 - 20 = 620.
        Assert.Equal(top - 20f, bar.Transform.LocalPosition.Y, 3);
        Assert.Equal(-640f + 20f, footer.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_device_is_asked_once_per_run_and_its_answer_logged()
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        var asked = 0;
        UISafeArea.Current.NotchQuery = () => ++asked > 0;
        var camera = host.World.CreateObject("Camera").AddComponent<UICamera>();

        camera.GetSides(true);
        // The second call, which does not ask for the safe area, must add neither a question nor a
        // log entry.
        camera.GetSides(false);

        Assert.Equal(1, asked);
        Assert.Single(log.Entries, e => e.Text == "hasNotch: True");
        host.Shutdown();
    }
}
