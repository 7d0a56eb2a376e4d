/*
 * Checks that a frame's signature stays equal while the picture does and differs after a change in
 * text, alpha or screen size. Each change is followed by a host step before the next signature is
 * taken.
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
        // Time passes here but nothing visible changes, so the signature must repeat.
        scene.Host.Step();
        Assert.Equal(first, signature.Of(scene.World, 720, 1280));

        label.Text = "正在获取服务器信息..";
        scene.Host.Step();
        var dotted = signature.Of(scene.World, 720, 1280);
        Assert.NotEqual(first, dotted);

        label.Alpha = 0.5f;
        scene.Host.Step();
        Assert.NotEqual(dotted, signature.Of(scene.World, 720, 1280));
        // The same world is measured twice with only width and height swapped.
        Assert.NotEqual(signature.Of(scene.World, 720, 1280), signature.Of(scene.World, 1280, 720));
    }
}
