using System.Numerics;
using Fernwhistle.Engine;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Tests.Widgets;

/// <summary>Widget tests share the toolkit's pointer state and the screen size, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WidgetCollection
{
    public const string Name = "Widgets";
}

/// <summary>A headless world with a UI root of 720x1280 design units in a window of the same size, and its camera.</summary>
internal sealed class WidgetScene
{
    public WidgetScene()
    {
        Host = new HeadlessHost();
        World = Host.World;
        World.Run.Platform.ScreenWidth = 720;
        World.Run.Platform.ScreenHeight = 1280;
        RootObject = World.CreateObject("UI Root");
        Root = RootObject.AddComponent<UIRoot>();
        Camera = World.CreateObject("Camera", RootObject.Transform).AddComponent<UICamera>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World { get; }

    public SceneObject RootObject { get; }

    public UIRoot Root { get; }

    public UICamera Camera { get; }

    public static ImageTexture FakeTexture(int width, int height) => new("fake", [], width, height);

    public SceneObject Object(string name, Transform? parent = null, Vector2 position = default)
    {
        var obj = World.CreateObject(name, parent ?? RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        return obj;
    }

    public T AddWidget<T>(string name, Transform? parent, int width, int height, Vector2 position = default)
        where T : UIWidget, new()
    {
        var widget = Object(name, parent, position).AddComponent<T>();
        widget.SetSize(width, height);
        return widget;
    }

    /// <summary>Window pixel of a design point (relative to the root).</summary>
    public Vector2 ScreenOf(Vector2 design) => Camera.WorldToScreen(Root.Transform.TransformPoint(new Vector3(design, 0f)));

    /// <summary>Moves the pointer to a design point with the button down or up and runs a frame.</summary>
    public void Pointer(Vector2 design, bool down)
    {
        World.Input.BeginFrame();
        World.Input.SetPointer(ScreenOf(design), down);
        Host.Step();
    }

    /// <summary>A clipping panel with a scroll view, its clip area centred on the panel.</summary>
    public UIScrollView ScrollView(string name, UIScrollMovement movement, float clipWidth, float clipHeight, Transform? parent = null, Vector2 position = default)
    {
        var obj = Object(name, parent, position);
        var panel = obj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, clipWidth, clipHeight);
        var view = obj.AddComponent<UIScrollView>();
        view.Movement = movement;
        return view;
    }
}
