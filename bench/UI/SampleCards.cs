/*
 * Builds cards in a UiScene supplied by the caller, all drawing from the one atlas made in the
 * constructor. Card can be called repeatedly, and callers may take Atlas for sprites of their own.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.TestSupport.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>Sliced cards with a label in a UI scene, as the sample's rows and pages are, from one small atlas.</summary>
internal sealed class SampleCards
{
    private readonly UiScene scene;

    public SampleCards(UiScene scene)
    {
        this.scene = scene;
        Atlas = new UIAtlas("ui", new ImageTexture("ui", [], 512, 512));
        Atlas.AddSprite(new UISpriteData("panel", 0, 0, 64, 64, 16, 16, 16, 16));
        // No card uses this sprite; it is there for callers that draw from Atlas, such as a
        // particle renderer.
        Atlas.AddSprite(new UISpriteData("spark", 64, 0, 32, 32));
    }

    public UIAtlas Atlas { get; }

    public SceneObject Card(string name, Transform parent, Vector2 position, int width, int height)
    {
        var obj = scene.Object(name, parent, position);
        var sprite = obj.AddComponent<UISprite>();
        sprite.Atlas = Atlas;
        sprite.SpriteName = "panel";
        sprite.Type = UISpriteType.Sliced;
        sprite.SetSize(width, height);
        obj.AddComponent<UIBoxCollider>();
        // The label is a child object, so it moves with its card.
        var label = scene.World.CreateObject("Label", obj.Transform).AddComponent<UILabel>();
        label.Text = name;
        return obj;
    }
}
