/*
 * Checks the value and the changed area that a frame signature derives from a UI world. Of reads
 * the world for a given window size and returns a value to compare, and it also keeps what
 * ChangedSince needs to find the area that differs between two signatures. Changes are followed by
 * a host step before they are measured.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class FrameSignatureTests
{
    [Fact]
    public void Only_a_frame_that_looks_different_changes_the_signature()
    {
        var scene = new UiScene();
        var label = scene.AddWidget<UILabel>("Status", null, 400, 40, Vector2.Zero);
        label.Text = "正在获取服务器信息.";
        scene.Host.Step();
        var signature = new UIFrameSignature();

        var first = signature.Of(scene.World, 720, 1280);
        scene.Host.Step();
        Assert.Equal(first, signature.Of(scene.World, 720, 1280));

        label.Text = "正在获取服务器信息..";
        scene.Host.Step();
        var dotted = signature.Of(scene.World, 720, 1280);
        Assert.NotEqual(first, dotted);

        label.Alpha = 0.5f;
        scene.Host.Step();
        Assert.NotEqual(dotted, signature.Of(scene.World, 720, 1280));
        // The world is the same and only width and height are swapped, so the window size must
        // count too.
        Assert.NotEqual(signature.Of(scene.World, 720, 1280), signature.Of(scene.World, 1280, 720));
    }

    [Fact]
    public void The_changed_area_covers_what_changed_where_it_was_and_where_it_is_and_nothing_else()
    {
        var scene = new UiScene();
        var status = scene.AddWidget<UILabel>("Status", null, 400, 40, new Vector2(0, -500));
        status.Text = "正在获取服务器信息.";
        var title = scene.AddWidget<UILabel>("Title", null, 400, 40, new Vector2(0, 300));
        title.Text = "Fernwhistle";
        scene.Host.Step();
        var before = new UIFrameSignature();
        var after = new UIFrameSignature();
        before.Of(scene.World, 720, 1280);
        after.Of(scene.World, 720, 1280);
        Assert.Null(after.ChangedSince(before));

        // The status line sits 500 below the centre of the 1280-high window, the title 300 above it.
        status.Text = "正在获取服务器信息..";
        scene.Host.Step();
        after.Of(scene.World, 720, 1280);
        var dots = after.ChangedSince(before)!.Value;
        // The window's centre is at y = 640, so the status line sits near 640 + 500 = 1140,
        // between the two limits.
        Assert.True(dots.YMin > 1000 && dots.YMax < 1280 && dots.XMin <= 240 && dots.XMax >= 480, $"{dots} should span the status line only");

        // Brings the older signature up to date; otherwise the status change would still widen the
        // next area.
        before.Of(scene.World, 720, 1280);
        title.Transform.LocalPosition = new Vector3(0, 200, 0);
        scene.Host.Step();
        after.Of(scene.World, 720, 1280);
        var moved = after.ChangedSince(before)!.Value;
        // The title moves from y = 640 - 300 = 340 to 640 - 200 = 440. Limits of 330 and 450
        // enclose both places, and staying under 1000 leaves the status line out.
        Assert.True(moved.YMin <= 330 && moved.YMax >= 450 && moved.YMax < 1000, $"{moved} should span the title's old and new places only");

        // A widget more or less pairs no command up: the whole window.
        scene.AddWidget<UILabel>("Badge", null, 40, 40, Vector2.Zero).Text = "1";
        scene.Host.Step();
        after.Of(scene.World, 720, 1280);
        Assert.Equal(new UIRect(0, 0, 720, 1280), after.ChangedSince(before));
    }
}
