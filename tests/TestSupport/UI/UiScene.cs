using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.TestSupport.UI;

/// <summary>
/// A headless world with a UI root of 720x1280 design units and its camera, in a window of the given
/// size (the same by default), with makers for widgets and scroll views and a pointer to tap and drag
/// in window pixels. The engine's, the shell's and the benchmarks' UI scenes are all this one.
/// </summary>
public sealed class UiScene
{
    public UiScene(int screenWidth = 720, int screenHeight = 1280)
    {
        Host = new HeadlessHost();
        World = Host.World;
        World.Run.Platform.ScreenWidth = screenWidth;
        World.Run.Platform.ScreenHeight = screenHeight;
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

    /// <summary>A texture of the given size with no pixels, enough for layout and draw lists.</summary>
    public static ImageTexture FakeTexture(int width, int height) => new("fake", [], width, height);

    /// <summary>An object at a design position under <paramref name="parent"/> (the root by default).</summary>
    public SceneObject Object(string name, Transform? parent = null, Vector2 position = default)
    {
        var obj = World.CreateObject(name, parent ?? RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        return obj;
    }

    /// <summary>A widget of the given size; <paramref name="collider"/> makes it take the pointer.</summary>
    public T AddWidget<T>(string name, Transform? parent, int width, int height, Vector2 position = default, int depth = 0, bool collider = false)
        where T : UIWidget, new()
    {
        var obj = Object(name, parent, position);
        var widget = obj.AddComponent<T>();
        widget.SetSize(width, height);
        widget.Depth = depth;
        if (collider)
        {
            obj.AddComponent<UIBoxCollider>();
        }

        return widget;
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

    /// <summary>Window pixel of a design point (relative to the root) at the default camera.</summary>
    public Vector2 ScreenOf(Vector2 design) => Camera.WorldToScreen(Root.Transform.TransformPoint(new Vector3(design, 0f)));

    /// <summary>Moves the pointer to a window pixel with the button down or up and runs a frame.</summary>
    public void Pointer(Vector2 screen, bool down)
    {
        World.Input.BeginFrame();
        World.Input.SetPointer(screen, down);
        Host.Step();
    }

    public void Tap(Vector2 screen)
    {
        Pointer(screen, true);
        Pointer(screen, false);
    }

    public void TapDesign(Vector2 design) => Tap(ScreenOf(design));

    /// <summary>The frame's UI as a list of draw calls.</summary>
    public RecordingDrawBackend Draw()
    {
        var backend = new RecordingDrawBackend();
        UIRenderer.Draw(World, backend, World.Run.Platform.ScreenWidth, World.Run.Platform.ScreenHeight);
        return backend;
    }
}
