using System.Runtime.CompilerServices;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>The UI state of one world: its roots and cameras, and the once-a-frame layout and input pass.</summary>
internal sealed class UISystem
{
    private static readonly ConditionalWeakTable<World, UISystem> Systems = new();

    private readonly List<UIRoot> roots = [];
    private readonly List<UICamera> cameras = [];
    private readonly List<UICamera> sortedCameras = [];
    private int lastUpdateFrame = -1;

    private UISystem()
    {
        Events = new UIEventSystem(this);
    }

    public UIEventSystem Events { get; }

    public UITreeWalker Walker { get; } = new();

    public IReadOnlyList<UIRoot> Roots => roots;

    /// <summary>The object the pointer presses now (null when up or pressing nothing).</summary>
    public SceneObject? CurrentTouchObject { get; set; }

    /// <summary>The object under the pointer.</summary>
    public SceneObject? HoveredObject { get; set; }

    /// <summary>The object that has keyboard focus (selected by the last press).</summary>
    public SceneObject? SelectedObject { get; set; }

    public static UISystem For(World world) => Systems.GetValue(world, static _ => new UISystem());

    /// <summary>The alpha an object passes down: its widget's and its panel's.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var alpha = 1f;
        foreach (var c in obj.RawComponents)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is UIWidget w)
            {
                alpha *= w.Color.A;
            }
            else if (c is UIPanel p)
            {
                alpha *= p.Alpha;
            }
        }

        return alpha;
    }

    public void AddRoot(UIRoot root)
    {
        if (!roots.Contains(root))
        {
            roots.Add(root);
        }
    }

    public void RemoveRoot(UIRoot root) => roots.Remove(root);

    public void AddCamera(UICamera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    public void RemoveCamera(UICamera camera) => cameras.Remove(camera);

    /// <summary>Live cameras in ascending depth (stable for equal depths); a list reused between calls.</summary>
    public List<UICamera> CamerasByDepth()
    {
        sortedCameras.Clear();
        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled && c.Root is not null)
            {
                var i = sortedCameras.Count;
                while (i > 0 && sortedCameras[i - 1].Depth > c.Depth)
                {
                    i--;
                }

                sortedCameras.Insert(i, c);
            }
        }

        return sortedCameras;
    }

    /// <summary>The camera of a root's tree: the one whose object is a direct child of the root.</summary>
    private UICamera? CameraOf(UIRoot root)
    {
        foreach (var camera in cameras)
        {
            if (camera.Transform.Parent == root.Transform)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>Root scales, anchors and pointer events, once per frame whichever camera asks first.</summary>
    public void UpdateOnce(World world)
    {
        if (lastUpdateFrame == world.Time.FrameCount)
        {
            return;
        }

        lastUpdateFrame = world.Time.FrameCount;
        var width = world.Run.Platform.ScreenWidth;
        var height = world.Run.Platform.ScreenHeight;
        foreach (var root in roots)
        {
            root.UpdateScale(width, height);
            UITreeWalker.ApplyAnchors(root.Transform, root.AnchorRect(CameraOf(root)));
        }

        Events.Process(world, width, height);
    }
}
