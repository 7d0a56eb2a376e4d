/*
 * Sets up a headless host with a UI root, a camera and one atlas, then adds widgets to that world
 * on request. The constructor does the fixed part; ScrollView hangs a clipped view under Root, and
 * Card places a card under whichever parent it is given, usually a view's transform. Nothing here
 * steps the host, so the caller does that through Host.
 */
using System.Numerics;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>A headless world with a 720x1280 UI root and camera, and a clipping scroll view maker.</summary>
internal sealed class WidgetScene
{
    public WidgetScene()
    {
        Host = new HeadlessHost();
        Host.World.Run.Platform.ScreenWidth = 720;
        Host.World.Run.Platform.ScreenHeight = 1280;
        // The root comes before the camera, which is created as its child.
        Root = Host.World.CreateObject("UI Root");
        Root.AddComponent<UIRoot>();
        Host.World.CreateObject("Camera", Root.Transform).AddComponent<UICamera>();
        Atlas = new UIAtlas("ui", new ImageTexture("ui", [], 512, 512));
        Atlas.AddSprite(new UISpriteData("panel", 0, 0, 64, 64, 16, 16, 16, 16));
        Atlas.AddSprite(new UISpriteData("spark", 64, 0, 32, 32));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Root { get; }

    public UIAtlas Atlas { get; }

    public UIScrollView ScrollView(string name, UIScrollMovement movement, float width, float height)
    {
        var obj = World.CreateObject(name, Root.Transform);
        // The panel and the scroll view share one object, and the panel's clip region is set
        // before the view is added.
        var panel = obj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, width, height);
        var view = obj.AddComponent<UIScrollView>();
        view.Movement = movement;
        return view;
    }

    /// <summary>A sliced card with a label, as the sample's rows and pages are.</summary>
    public SceneObject Card(string name, Transform parent, Vector2 position, int width, int height)
    {
        var obj = World.CreateObject(name, parent);
        // The position is relative to the parent, so a card moves along with the list that holds
        // it.
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var sprite = obj.AddComponent<UISprite>();
        sprite.Atlas = Atlas;
        sprite.SpriteName = "panel";
        sprite.Type = UISpriteType.Sliced;
        sprite.SetSize(width, height);
        obj.AddComponent<UIBoxCollider>();
        var label = World.CreateObject("Label", obj.Transform).AddComponent<UILabel>();
        label.Text = name;
        return obj;
    }
}
