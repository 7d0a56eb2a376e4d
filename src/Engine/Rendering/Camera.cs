using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

// Outside its folder's namespace on purpose: scripts add a camera by its full name
// (Util.AddComponent(go, "Fernwhistle.Engine", "Camera")), which must not change.
namespace Fernwhistle.Engine;

/// <summary>
/// The scene's view: the main camera (the enabled one of lowest depth) gives the colour the window is
/// cleared to before each drawn frame, and its pre-render callback runs just before the frame is drawn.
/// </summary>
public sealed class Camera : Component
{
    [TemplateField] private UIColor backgroundColor = UIColor.Black;
    [TemplateField] private float depth;

    public UIColor BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Called before each drawn frame while this is the main camera.</summary>
    public Action<Camera>? OnPreRender { get; set; }

    /// <summary>The enabled camera of lowest depth in the world, or null.</summary>
    public static Camera? Main(World world)
    {
        Camera? main = null;
        foreach (var root in world.Roots)
        {
            foreach (var camera in root.GetComponentsInChildren<Camera>())
            {
                if (camera.IsActiveAndEnabled && (main is null || camera.depth < main.depth))
                {
                    main = camera;
                }
            }
        }

        return main;
    }

    /// <summary>Runs the pre-render callback; the host calls it before drawing.</summary>
    public void NotifyPreRender() => OnPreRender?.Invoke(this);
}
