using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// An object of the scene: a name, a transform in the hierarchy, an active flag, a tag and a layer,
/// and the components that give it behaviour. A scene object made by <see cref="World.CreateObject"/>
/// lives in that world; one made by <see cref="CreatePrototype"/> (templates, bundle assets) belongs
/// to no world and runs no hooks until it is instantiated.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool destroying;

    private SceneObject(World? world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = world is not null;
    }

    /// <summary>The world this object lives in; null for a prototype.</summary>
    public World? World { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number; see <see cref="Layers"/> for the named ones.</summary>
    public int Layer { get; set; } = Layers.Default;

    /// <summary>Kept alive across scene loads (only root objects can be).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active, in a world.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsPrototype => World is null;

    /// <summary>Live components in attach order.</summary>
    public IReadOnlyList<Component> Components => components.Where(c => !c.IsDestroyed).ToArray();

    internal List<Component> RawComponents => components;

    internal static SceneObject CreateInWorld(World world, string name, Transform? parent)
    {
        var created = new SceneObject(world, name);
        if (parent is null)
        {
            world.AddRoot(created);
        }
        else
        {
            created.Transform.SetParentForClone(parent);
            created.ActiveInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }

        return created;
    }

    /// <summary>An object outside every world, for templates and assets that are copied before use.</summary>
    public static SceneObject CreatePrototype(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(null, name);
        if (parent is not null)
        {
            created.Transform.SetParentForClone(parent.Transform);
        }

        return created;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        CheckMainThread("SceneObject.SetActive");

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Fails loudly when a live object is changed off its world's main thread; prototypes belong to no thread.</summary>
    internal void CheckMainThread(string member) => World?.MainThread.Check(member);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Transform.Root.SceneObject;
        root.SurvivesSceneLoad = true;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Attaches a new component of type <typeparamref name="T"/>; its creation hook has run on return.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Attaches a new component of a component type that has a parameterless constructor.</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type));
        return Attach(component);
    }

    internal Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to \"{Name}\": the object was destroyed.");
        }

        component.Bind(this);
        components.Add(component);
        World?.Register(component);
        if (ActiveInHierarchy)
        {
            component.Activate();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        return [.. found];
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsPrototype)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.RawChildren)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }

            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T in this subtree, without allocating once it has grown.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = Transform; current is not null; current = current.Parent)
        {
            var found = current.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy && !IsPrototype))
        {
            return;
        }

        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.RawChildren)
        {
            child.SceneObject.CollectInChildren(found, includeInactive);
        }
    }

    internal int RootIndex() => World?.RootIndexOf(this) ?? 0;

    internal void DetachFromRoots() => World?.RemoveRoot(this);

    internal void AttachToRoots() => World?.AddRoot(this);

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void RefreshActiveInHierarchy()
    {
        if (World is null)
        {
            return;
        }

        var parent = Transform.Parent;
        var shouldBeActive = activeSelf && !IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = shouldBeActive;

        // Snapshot: a hook may add or destroy components while we walk them.
        foreach (var component in components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            if (shouldBeActive)
            {
                component.Activate();
            }
            else
            {
                component.Deactivate();
            }
        }

        foreach (var child in Transform.RawChildren.ToArray())
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Runs the destruction of this object, its components and its descendants; see <see cref="World.Destroy"/>.</summary>
    internal void DestroyTree(List<EngineObject> removals)
    {
        if (IsDestroyed || destroying)
        {
            return;
        }

        destroying = true;

        // Last added, first destroyed: a component added after another may rely on it, so it must not
        // find it gone in its own destruction hook (the manager host tells the scripts while their
        // machine is still open).
        var snapshot = components.ToArray();
        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            snapshot[i].DestroyNow(removals, detachFromObject: false);
        }

        foreach (var child in Transform.RawChildren.ToArray())
        {
            child.SceneObject.DestroyTree(removals);
        }

        IsDestroyed = true;
        ActiveInHierarchy = false;
        removals.Add(this);
    }
}
