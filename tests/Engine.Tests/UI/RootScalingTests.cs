/*
 * Checks what reaches the draw backend after the root's scaling, the alpha chain and panel
 * clipping have been applied. Each test sets up a UiScene, draws it once into a recording backend
 * and inspects the recorded quads in window pixels. Textures are fakes, as the tests look at
 * positions and colours and not at image content.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class RootScalingTests
{
    /// <summary>
    /// For the 1280x720 window the height limits the scale: 720 / 1280 = 0.5625, so the design is
    /// 720 * 0.5625 = 405 wide and starts at (1280 - 405) / 2 = 437.5. For 1080x2340 the width
    /// limits it: the scale is 1.5, the design 1920 high, and (2340 - 1920) / 2 = 210 is left above
    /// and below.
    /// </summary>
    public static TheoryData<UIRootFit, int, int, float, float, float, float, float> Windows => new()
    {
        // fit, window width, height, camera half-height -> expected design rectangle on screen: x0, y0, x1, y1
        { UIRootFit.WholeDesign, 720, 1280, 1f, 0f, 0f, 720f, 1280f },
        { UIRootFit.WholeDesign, 360, 640, 1f, 0f, 0f, 360f, 640f },
        { UIRootFit.WholeDesign, 1280, 720, 1f, 437.5f, 0f, 842.5f, 720f },     // landscape: bars left and right
        { UIRootFit.WholeDesign, 1080, 2340, 1f, 0f, 210f, 1080f, 2130f },      // taller than 9:16: bars above and below
        { UIRootFit.WholeDesign, 720, 1280, 2f, 180f, 320f, 540f, 960f },       // a larger half-height shows the design at half size, centred
        { UIRootFit.DesignWidth, 1280, 720, 3.1605f, 437.5f, 0f, 842.5f, 720f }, // width fit with the half-height max(1, aspect * 16 / 9)
        { UIRootFit.DesignWidth, 1080, 2340, 1f, 0f, 210f, 1080f, 2130f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Design_rectangle_fits_whole_and_centred(UIRootFit fit, int width, int height, float size, float x0, float y0, float x1, float y1)
    {
        var scene = new UiScene(width, height);
        scene.Root.Fit = fit;
        scene.Camera.OrthographicSize = size;
        // As large as the whole design, so the corners of its single quad are the corners of the
        // design rectangle.
        var full = scene.AddWidget<UITexture>("full", null, 720, 1280, Vector2.Zero);
        full.Texture = UiScene.FakeTexture(4, 4);

        var quad = Assert.Single(scene.Draw().Quads);

        var xs = quad.Vertices.Select(v => v.Position.X).ToArray();
        var ys = quad.Vertices.Select(v => v.Position.Y).ToArray();
        Assert.Equal(x0, xs.Min(), 2);
        Assert.Equal(x1, xs.Max(), 2);
        Assert.Equal(y0, ys.Min(), 2);
        Assert.Equal(y1, ys.Max(), 2);
    }

    [Fact]
    public void Alpha_multiplies_down_through_panels_and_widgets()
    {
        var scene = new UiScene();
        var panel = scene.World.CreateObject("panel", scene.RootObject.Transform).AddComponent<UIPanel>();
        panel.Alpha = 0.5f;
        // Has no texture and so adds no quad of its own, which leaves the child's as the single
        // one, but its alpha still counts for the child.
        var parent = scene.AddWidget<UITexture>("parent", panel.Transform, 10, 10, Vector2.Zero);
        parent.Alpha = 0.5f;
        var child = scene.AddWidget<UITexture>("child", parent.Transform, 10, 10, Vector2.Zero);
        child.Texture = UiScene.FakeTexture(1, 1);
        child.Color = new UIColor(1f, 0f, 0f, 0.8f);

        var quad = Assert.Single(scene.Draw().Quads);

        // 0.5 (panel) * 0.5 (parent) * 0.8 (own) = 0.2, and 0.2 * 255 = 51. The red channel stays
        // at full strength because alpha is not multiplied into the colour.
        Assert.All(quad.Vertices, v => Assert.Equal(new UIColor32(255, 0, 0, 51), v.Color));
    }

    [Fact]
    public void Soft_clip_fades_quads_over_the_band_and_hard_clip_goes_to_the_backend()
    {
        var scene = new UiScene();
        var panel = scene.World.CreateObject("list", scene.RootObject.Transform).AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 400f);
        // Softness on x alone: the fade bands run along the left and right edges, and the row is
        // not cut from top to bottom.
        panel.ClipSoftness = new Vector2(50f, 0f);
        var row = scene.AddWidget<UITexture>("row", panel.Transform, 400, 100, Vector2.Zero);
        row.Texture = UiScene.FakeTexture(1, 1);

        var backend = scene.Draw();

        // The region of 400x400 is centred in the 720x1280 window at (360, 640), so it spans 160
        // to 560 across and 440 to 840 down.
        Assert.Contains(backend.Commands, c => c is RecordingDrawBackend.ClipCommand { Rect: { } r } && r == new UIRect(160f, 440f, 560f, 840f));
        var vertices = Assert.Single(backend.Quads).Vertices;
        Assert.Equal(12, vertices.Length);   // cut at both inner edges of the band: three pieces
        Assert.All(vertices, v => Assert.Equal(v.Position.X is 160f or 560f ? 0 : 255, v.Color.A));
        // The outer edges at 160 and 560 are fully faded; the cuts lie 50 further in, at 210 and
        // 510, where full alpha is reached.
        Assert.Equal([160f, 210f, 510f, 560f], vertices.Select(v => v.Position.X).Distinct().Order());
    }
}
