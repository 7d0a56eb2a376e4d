/*
 * Builds a small UI world for tests and drives it one frame at a time. The constructor sets the
 * screen size, creates the root with a camera below it and steps once, so a test starts from a
 * scene that has already run a frame. The pointer helpers set the input and then step, while Draw
 * records the current state without stepping. All of them work on the world of the one Host.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

/// <summary>A headless world with a UI root of 720x1280 design units, its camera and helpers to tap and drag in window pixels.</summary>
internal sealed class UiScene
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

    public static ImageTexture FakeTexture(int width, int height) => new("fake", [], width, height);

    /// <summary>
    /// A null parent means the UI root. The position is local to the parent, with z at 0, and the
    /// collider is added last, to a widget that already has its size and depth.
    /// </summary>
    public T AddWidget<T>(string name, Transform? parent, int width, int height, Vector2 position, int depth = 0, bool collider = false)
        where T : UIWidget, new()
    {
        var obj = World.CreateObject(name, parent ?? RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var widget = obj.AddComponent<T>();
        widget.SetSize(width, height);
        widget.Depth = depth;
        if (collider)
        {
            obj.AddComponent<UIBoxCollider>();
        }

        return widget;
    }

    /// <summary>Window pixel of a design point at the default camera, for the scene's screen size.</summary>
    public Vector2 ScreenOf(Vector2 design)
    {
        var world = Root.Transform.TransformPoint(new Vector3(design, 0f));
        return Camera.WorldToScreen(world);
    }

    public void Pointer(Vector2 screen, bool down)
    {
        // The input frame is opened first, then given its pointer state, and the step comes last
        // so that it runs with that state.
        World.Input.BeginFrame();
        World.Input.SetPointer(screen, down);
        Host.Step();
    }

    public void Tap(Vector2 screen)
    {
        // Press and release get a step each, so one tap advances the world by two frames.
        Pointer(screen, true);
        Pointer(screen, false);
    }

    public void TapDesign(Vector2 design) => Tap(ScreenOf(design));

    public RecordingDrawBackend Draw()
    {
        // A new backend for each call, so a recording holds a single pass.
        var backend = new RecordingDrawBackend();
        UIRenderer.Draw(World, backend, World.Run.Platform.ScreenWidth, World.Run.Platform.ScreenHeight);
        return backend;
    }
}
