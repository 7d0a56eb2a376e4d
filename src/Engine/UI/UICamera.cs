using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Orthographic view of one UI root (the root above it): it draws that tree and routes the
/// pointer to it. <see cref="OrthographicSize"/> is the half-height of the view in world units;
/// with 1 the root's design rectangle fits the window exactly.
/// </summary>
public sealed class UICamera : Component
{
    [TemplateField] private float orthographicSize = 1f;

    /// <summary>Cameras draw in ascending depth; the pointer tries them in descending depth.</summary>
    public float Depth;

    /// <summary>Whether this camera routes pointer and key events to its tree.</summary>
    public bool UseEvents = true;

    /// <summary>The object the pointer presses now in the current run (null when up or pressing nothing).</summary>
    public static SceneObject? CurrentTouchObject => CurrentSystem?.CurrentTouchObject;

    /// <summary>The object under the pointer in the current run.</summary>
    public static SceneObject? HoveredObject => CurrentSystem?.HoveredObject;

    /// <summary>The object that has keyboard focus in the current run (selected by the last press).</summary>
    public static SceneObject? SelectedObject => CurrentSystem?.SelectedObject;

    private static UISystem? CurrentSystem => World.Current is { } world ? UISystem.For(world) : null;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An orthographic size must be positive.");
    }

    public UIRoot? Root => SceneObject.GetComponentInParent<UIRoot>();

    /// <summary>The matrix from world space to window pixels (origin top left, y down).</summary>
    public Matrix4x4 WorldToScreenMatrix(int screenWidth, int screenHeight)
    {
        var ppu = screenHeight / (2f * orthographicSize);
        var eye = Transform.Position;
        return Matrix4x4.CreateTranslation(-eye.X, -eye.Y, 0f)
            * Matrix4x4.CreateScale(ppu, -ppu, 1f)
            * Matrix4x4.CreateTranslation(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var p = Vector3.Transform(world, WorldToScreenMatrix(screenWidth, screenHeight));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, World.Run.Platform.ScreenWidth, World.Run.Platform.ScreenHeight);

    public Vector3 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        var ppu = screenHeight / (2f * orthographicSize);
        var eye = Transform.Position;
        return new Vector3(
            eye.X + ((screen.X - (screenWidth * 0.5f)) / ppu),
            eye.Y - ((screen.Y - (screenHeight * 0.5f)) / ppu),
            0f);
    }

    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, World.Run.Platform.ScreenWidth, World.Run.Platform.ScreenHeight);

    /// <summary>
    /// The view's edges in world units around the camera, at the window's aspect. With
    /// <paramref name="safeArea"/> on a notched screen the top edge comes in (its half-height is
    /// scaled by <see cref="UISafeArea.NotchedTopShare"/>); the bottom one stays.
    /// </summary>
    public (float Left, float Right, float Bottom, float Top) GetSides(bool safeArea = false)
    {
        var notched = UISafeArea.Current.HasNotch;
        var platform = World.Run.Platform;
        var halfHeight = orthographicSize;
        var halfWidth = halfHeight * platform.ScreenWidth / Math.Max(1, platform.ScreenHeight);
        var eye = Transform.Position;
        var top = safeArea && notched ? halfHeight * UISafeArea.NotchedTopShare : halfHeight;
        return (eye.X - halfWidth, eye.X + halfWidth, eye.Y - halfHeight, eye.Y + top);
    }

    protected internal override void OnEnable() => UISystem.For(World).AddCamera(this);

    protected internal override void OnDisable() => UISystem.For(World).RemoveCamera(this);

    protected internal override void OnUpdate() => UISystem.For(World).UpdateOnce(World);
}
