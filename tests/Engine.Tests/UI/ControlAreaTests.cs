/*
 * Checks which screen rectangles are reported as controls. The scene holds a plain backdrop, a
 * button, an inactive button and a clipped row with a click listener; Collect must return the
 * button and the visible part of the row, in pixels with y growing downwards.
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class ControlAreaTests
{
    [Fact]
    public void Controls_are_the_colliders_that_take_input_cut_to_their_panels_and_a_backdrop_is_none()
    {
        // 720x1280 pixels show 720x1280 design units, the origin in the middle and y upwards.
        var scene = new UiScene();
        scene.AddWidget<UISprite>("backdrop", null, 720, 1280, Vector2.Zero, collider: true);
        scene.AddWidget<UISprite>("button", null, 200, 100, new Vector2(-100f, 300f), collider: true).SceneObject.AddComponent<UIButton>();
        scene.AddWidget<UISprite>("hidden", null, 200, 100, new Vector2(200f, 0f), collider: true).SceneObject.AddComponent<UIButton>().SceneObject.SetActive(false);
        var clip = scene.World.CreateObject("clip", scene.RootObject.Transform).AddComponent<UIPanel>();
        clip.Clipping = UIClipping.HardClip;
        clip.BaseClipRegion = new Vector4(0f, -400f, 400f, 100f);   // centre and size: the row pokes 30 units out of its top
        var scrolled = scene.AddWidget<UISprite>("row", clip.Transform, 400, 100, new Vector2(0f, -370f), collider: true);
        UIEventListener.Get(scrolled.SceneObject).onClick += _ => { };
        scene.Host.Step();

        var areas = new List<UIRect>();
        UIControlAreas.Collect(scene.World, 720, 1280, areas);

        // The button spans y 250 to 350 in design units, so 640 - 350 = 290 to 390 in pixels. The
        // row spans -420 to -320 and the clip ends at -350, leaving 990 to 1060. Sorting and
        // rounding keep collection order and float noise out of the comparison.
        Assert.Equal(
            [new UIRect(160f, 290f, 360f, 390f), new UIRect(160f, 990f, 560f, 1060f)],
            areas.OrderBy(a => a.YMin).Select(a => new UIRect(MathF.Round(a.XMin), MathF.Round(a.YMin), MathF.Round(a.XMax), MathF.Round(a.YMax))));
    }
}
