using System.Numerics;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of
/// its children. Every scene object has exactly one.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    /// <summary>Counts changes of the local position, rotation, scale and parent, so layout caches can tell they are stale.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Changing(); localPosition = value; }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { Changing(); localRotation = value; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Changing(); localScale = value; }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied as z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Number of live children.</summary>
    public int ChildCount
    {
        get
        {
            var count = 0;
            foreach (var child in children)
            {
                if (!child.SceneObject.IsDestroyed)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The matrix from this object's space to its parent's.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The matrix from this object's space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales up the hierarchy (exact only without skewing rotations).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>The live child at <paramref name="index"/> in order.</summary>
    public Transform GetChild(int index)
    {
        var seen = 0;
        foreach (var child in children)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }

            if (seen++ == index)
            {
                return child;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {ChildCount} children.");
    }

    /// <summary>Live children in order; a snapshot, safe to change the hierarchy while walking it.</summary>
    public IReadOnlyList<Transform> Children => children.Where(c => !c.SceneObject.IsDestroyed).ToArray();

    internal List<Transform> RawChildren => children;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live children in order, without allocating once it has grown.</summary>
    public void GetChildren(List<Transform> results)
    {
        results.Clear();
        foreach (var child in children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                results.Add(child);
            }
        }
    }

    /// <summary>
    /// The descendant at a slash-separated path of child names ("a/b/c"), or null. Each step takes the
    /// first live child with that name.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (!child.SceneObject.IsDestroyed && child.Name == step)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.RootIndex() : Parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene's root). With
    /// <paramref name="worldPositionStays"/> the object keeps its world position, rotation and scale.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent \"{Name}\" to its own descendant \"{parent!.Name}\".");
            }
        }

        Changing();
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?.children.Remove(this);
        SceneObject.DetachFromRoots();
        Parent = parent;
        if (parent is null)
        {
            SceneObject.AttachToRoots();
        }
        else
        {
            parent.children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        SceneObject.OnParentChanged();
    }

    private void Changing()
    {
        SceneObject.CheckMainThread("A transform");
        Version++;
    }

    internal void RemoveDestroyedChild(Transform child) => children.Remove(child);

    internal void SetParentForClone(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }
}
