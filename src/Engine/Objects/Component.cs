using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// Behaviour attached to a scene object. The world calls its hooks in this order: creation (at
/// once when attached to an active object, else on first activation), enable, start (before the
/// first per-frame call), then per frame fixed-step, per-frame and late-frame, and at the end
/// disable and destruction. A hook that throws is logged and the frame goes on.
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers.Reflected)]
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    internal ComponentState State { get; private set; } = ComponentState.Detached;

    /// <summary>Whether the enable hook has run and the disable hook has not run since.</summary>
    internal bool IsRunning { get; private set; }

    internal bool Started { get; private set; }

    /// <summary>Slots in the world's per-frame lists, or -1; kept here so removal needs no search.</summary>
    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    /// <summary>The name of the object the component is attached to.</summary>
    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set
        {
            if (sceneObject is not null)
            {
                sceneObject.Name = value;
            }
        }
    }

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of the object; fails for components of a prototype.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\" belongs to a prototype, not to a world.");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject is { ActiveInHierarchy: true } && State == ComponentState.Created)
            {
                if (value)
                {
                    RunEnable();
                }
                else
                {
                    RunDisable();
                }
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning && !IsDestroyed;

    /// <summary>Whether the per-frame hooks of this component run this frame.</summary>
    internal bool RunsFrameHooks => IsRunning && Started && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a frame-stepped task owned by this component; its first step runs now.</summary>
    public FrameTask StartTask(IEnumerator routine) => World.Tasks.Start(this, routine);

    public void StopTask(FrameTask task) => task.Stop();

    public void StopAllTasks() => World.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Invocations.Schedule(this, action, delaySeconds, 0f, repeating: false);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="rateSeconds"/>; a rate of 0 calls it once per frame.
    /// </summary>
    public void InvokeRepeating(Action action, float delaySeconds, float rateSeconds) =>
        World.Invocations.Schedule(this, action, delaySeconds, rateSeconds, repeating: true);

    /// <summary>Cancels every pending and repeated call of this component.</summary>
    public void CancelInvoke() => World.Invocations.CancelAll(this);

    public bool IsInvoking() => World.Invocations.HasAny(this);

    // Hooks, overridden by behaviours. The world skips the per-frame ones a type does not override.
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal void Bind(SceneObject owner)
    {
        if (State != ComponentState.Detached)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to \"{sceneObject?.Name}\".");
        }

        sceneObject = owner;
        State = owner.IsPrototype ? ComponentState.Prototype : ComponentState.Attached;
    }

    /// <summary>The object became active in the hierarchy (or the component was attached to an active one).</summary>
    internal void Activate()
    {
        if (IsDestroyed || State == ComponentState.Prototype)
        {
            return;
        }

        if (State == ComponentState.Attached)
        {
            State = ComponentState.Created;
            Hooks.Run(this, static c => c.OnCreate(), nameof(OnCreate));
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (enabled && !IsRunning)
        {
            RunEnable();
        }
    }

    internal void Deactivate()
    {
        if (IsRunning)
        {
            RunDisable();
        }
    }

    internal void MarkStarted()
    {
        Started = true;
        Hooks.Run(this, static c => c.OnStart(), nameof(OnStart));
    }

    private void RunEnable()
    {
        IsRunning = true;
        World.NeedsStart(this);
        Hooks.Run(this, static c => c.OnEnable(), nameof(OnEnable));
    }

    private void RunDisable()
    {
        IsRunning = false;
        Hooks.Run(this, static c => c.OnDisable(), nameof(OnDisable));
    }

    /// <summary>Disable and destruction hooks now; the world drops it from its lists at the end of the frame.</summary>
    internal void DestroyNow(List<EngineObject> removals, bool detachFromObject)
    {
        // A destruction hook that destroys its own component (or object) must not start it again.
        if (IsDestroyed || State == ComponentState.Destroying)
        {
            return;
        }

        var wasCreated = State == ComponentState.Created;
        State = ComponentState.Destroying;
        if (IsRunning)
        {
            RunDisable();
        }

        if (wasCreated)
        {
            Hooks.Run(this, static c => c.OnDestroy(), nameof(OnDestroy));
        }

        IsDestroyed = true;
        State = ComponentState.Destroyed;
        if (sceneObject?.World is { } world)
        {
            world.Tasks.StopAll(this);
            world.Invocations.CancelAll(this);
        }

        if (detachFromObject)
        {
            removals.Add(this);
        }
    }
}
