using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>
/// A shape on an object that rays and moving bodies meet. Shapes follow the object's position and scale
/// (not its rotation). A trigger is passed through by moving bodies but still found by rays.
/// </summary>
public abstract class Collider : Component
{
    [TemplateField] private Vector3 center;
    [TemplateField] private bool isTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter => Transform.Position + (center * Transform.LossyScale);

    /// <summary>Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> first meets the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    /// <summary>Whether a sphere at <paramref name="point"/> of <paramref name="radius"/> overlaps the shape.</summary>
    public abstract bool OverlapsSphere(Vector3 point, float radius);
}
