/*
 * Builds one scene of sprites, labels and a clipping panel, steps the host once, then checks the
 * rectangles UIUsedAreas.Collect puts in the list. Three of the six widgets should give an area;
 * the full-size backdrop, the inactive button and the label without text should not. The expected
 * numbers are pixels with y downwards, so a design point (x, y) lands at (360 + x, 640 - y).
 */
using System.Numerics;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class UsedAreaTests
{
    [Fact]
    public void Used_areas_are_the_controls_cut_to_their_panels_and_the_shown_texts_not_a_backdrop()
    {
        // 720x1280 pixels show 720x1280 design units, the origin in the middle and y upwards.
        var scene = new UiScene();
        scene.AddWidget<UISprite>("backdrop", null, 720, 1280, Vector2.Zero, collider: true);
        scene.AddWidget<UISprite>("button", null, 200, 100, new Vector2(-100f, 300f), collider: true).SceneObject.AddComponent<UIButton>();
        scene.AddWidget<UISprite>("hidden", null, 200, 100, new Vector2(200f, 0f), collider: true).SceneObject.AddComponent<UIButton>().SceneObject.SetActive(false);
        scene.AddWidget<UILabel>("caption", null, 600, 60, Vector2.Zero).Text = "OK";
        scene.AddWidget<UILabel>("empty", null, 600, 60, new Vector2(0f, 100f));
        var clip = scene.World.CreateObject("clip", scene.RootObject.Transform).AddComponent<UIPanel>();
        clip.Clipping = UIClipping.HardClip;
        clip.BaseClipRegion = new Vector4(0f, -400f, 400f, 100f);   // centre and size: the row pokes 30 units out of its top
        var row = scene.AddWidget<UISprite>("row", clip.Transform, 400, 100, new Vector2(0f, -370f), collider: true);
        UIEventListener.Get(row.SceneObject).onClick += _ => { };
        scene.Host.Step();

        var areas = new List<UIRect>();
        UIUsedAreas.Collect(scene.World, 720, 1280, areas);
        // Sorting by top edge fixes the order the asserts index by, and rounding absorbs float
        // error.
        var rounded = areas.OrderBy(a => a.YMin).Select(a => new UIRect(MathF.Round(a.XMin), MathF.Round(a.YMin), MathF.Round(a.XMax), MathF.Round(a.YMax))).ToList();

        Assert.Equal(3, rounded.Count);
        Assert.Equal(new UIRect(160f, 290f, 360f, 390f), rounded[0]);
        Assert.True(rounded[1].Contains(new Vector2(360f, 640f)) && rounded[1].Width is > 0f and < 600f && rounded[1].Height <= 60f, $"the text's area is {rounded[1]}");
        // The row spans y -420 to -320 and the clip region -450 to -350; the shared part, -420 to
        // -350, is 990 to 1060 in pixels.
        Assert.Equal(new UIRect(160f, 990f, 560f, 1060f), rounded[2]);
    }
}
