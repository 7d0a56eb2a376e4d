using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// One running engine: the scene's objects, the clocks, the task runner and the main-thread
/// dispatcher, stepped one frame at a time by a host. Everything here runs on the main thread,
/// except <see cref="Dispatcher"/>'s Post.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<EngineObject> pendingRemoval = [];
    private readonly FrameList updaters = new(static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);
    private readonly FrameList lateUpdaters = new(static c => c.LateUpdateSlot, static (c, s) => c.LateUpdateSlot = s);
    private readonly FrameList fixedUpdaters = new(static c => c.FixedUpdateSlot, static (c, s) => c.FixedUpdateSlot = s);
    private double fixedAccumulator;

    /// <param name="run">The run this world belongs to; the current run (or a new one) when not given.</param>
    public World(RunContext? run = null)
    {
        Run = run ?? RunContext.Current ?? new RunContext();
        Time = new GameTime();
        Tasks = new TaskRunner(Time, Frames);
        Invocations = new Invocations(Time, Frames);
        Scenes = new SceneManager(this);
        Dispatcher = new MainThreadDispatcher(Frames);
        MakeCurrent();
    }

    /// <summary>The world of the current run: the most recently created (or made current) one.</summary>
    public static World? Current => RunContext.Current?.World;

    /// <summary>The run this world belongs to, with the services it owns (clock, resources, audio, preferences).</summary>
    public RunContext Run { get; }

    public GameTime Time { get; }

    public TaskRunner Tasks { get; }

    public Invocations Invocations { get; }

    public SceneManager Scenes { get; }

    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>What needs the next frame, and when; a window that shows nothing new sleeps until then.</summary>
    public FrameDemand Frames { get; } = new();

    /// <summary>Fails loudly when the scene or the UI is touched off the thread that runs the frames.</summary>
    public MainThreadGuard MainThread { get; } = new("the world's scene and UI");

    /// <summary>Pointer, wheel and keys of the current frame, fed by the host.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>The shown buttons that answer the back key; the one shown last takes each press.</summary>
    public UI.BackKeyReceivers BackKey { get; } = new();

    /// <summary>Live root objects in creation order; a snapshot.</summary>
    public IReadOnlyList<SceneObject> Roots => roots.Where(r => !r.IsDestroyed).ToArray();

    /// <summary>Makes this world's run the current one, and this world the one <see cref="Current"/> names.</summary>
    public void MakeCurrent()
    {
        Run.MakeCurrent();
        Run.World = this;
    }

    /// <summary>Creates an active object at the root of the scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is not null && parent.SceneObject.World != this)
        {
            throw new ArgumentException($"\"{parent.Name}\" belongs to another world or is a prototype.", nameof(parent));
        }

        MainThread.Check("World.CreateObject");

        return SceneObject.CreateInWorld(this, name, parent);
    }

    /// <summary>
    /// Destroys an object (with its components and descendants) or a component: its disable and
    /// destruction hooks run now and it is absent from this call on; it leaves the scene at the end of the frame.
    /// </summary>
    public void Destroy(EngineObject? target)
    {
        MainThread.Check("World.Destroy");
        switch (target)
        {
            case null:
                return;
            case SceneObject sceneObject when !sceneObject.IsDestroyed:
                sceneObject.DestroyTree(pendingRemoval);
                break;
            case Component component when !component.IsDestroyed:
                component.DestroyNow(pendingRemoval, detachFromObject: true);
                break;
            case EngineObject other when !other.IsDestroyed:
                other.IsDestroyed = true;
                break;
        }
    }

    /// <summary>The first live, active object with this name, or at this path ("a/b/c"), searching from the roots.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in roots)
            {
                if (root.IsDestroyed || root.Name != rootName)
                {
                    continue;
                }

                var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (found is not null && found.SceneObject.ActiveInHierarchy)
                {
                    return found.SceneObject;
                }
            }

            return null;
        }

        foreach (var root in roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live, active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => FindObjectsWithTag(tag).FirstOrDefault();

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var root in roots)
        {
            CollectTagged(root, tag, found);
        }

        return [.. found];
    }

    /// <summary>The first live component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in roots)
        {
            if (!root.IsDestroyed)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Sends the application pause or resume hook to every running component.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var component in root.GetComponentsInChildren<Component>())
            {
                if (component.IsActiveAndEnabled)
                {
                    Hooks.Run(component, c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
                }
            }
        }
    }

    /// <summary>Destroys every object, as when the program ends; destruction hooks run.</summary>
    public void Shutdown()
    {
        foreach (var root in roots.ToArray())
        {
            Destroy(root);
        }

        RemoveDestroyed();
    }

    internal void Register(Component component)
    {
        var (update, late, fixedStep) = HookOverrides.Of(component.GetType());
        if (update)
        {
            updaters.Add(component);
        }

        if (late)
        {
            lateUpdaters.Add(component);
        }

        if (fixedStep)
        {
            fixedUpdaters.Add(component);
        }
    }

    internal void NeedsStart(Component component)
    {
        if (!component.Started)
        {
            pendingStart.Add(component);
        }
    }

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal int RootIndexOf(SceneObject root) => roots.IndexOf(root);

    private static SceneObject? FindByName(SceneObject current, string name)
    {
        if (current.IsDestroyed || !current.ActiveInHierarchy)
        {
            return null;
        }

        if (current.Name == name)
        {
            return current;
        }

        foreach (var child in current.Transform.RawChildren)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(SceneObject current, string tag, List<SceneObject> found)
    {
        if (current.IsDestroyed || !current.ActiveInHierarchy)
        {
            return;
        }

        if (current.Tag == tag)
        {
            found.Add(current);
        }

        foreach (var child in current.Transform.RawChildren)
        {
            CollectTagged(child.SceneObject, tag, found);
        }
    }
}
