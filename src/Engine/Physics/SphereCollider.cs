/*
 * Answers ray and sphere queries against a sphere whose world centre and radius are worked out
 * anew from the object's position and scale each time; ray directions must have unit length.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> (times the object's largest scale) around the centre.</summary>
public sealed class SphereCollider : Collider
{
    [TemplateField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    public float WorldRadius
    {
        get
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var toCenter = WorldCenter - origin;
        var along = Vector3.Dot(toCenter, direction);
        var r = WorldRadius;
        // Squared distance from the centre to the ray's line; beyond the squared radius the line
        // misses, and the root below would have no real value.
        var missSquared = toCenter.LengthSquared() - (along * along);
        distance = 0f;
        if (missSquared > r * r)
        {
            return false;
        }

        var half = MathF.Sqrt((r * r) - missSquared);
        var near = along - half;
        var far = along + half;
        if (far < 0f)
        {
            return false;
        }

        // An origin inside gives a negative near and counts as a hit at 0: along 0.5 with radius 1
        // on a central line gives near -0.5 and far 1.5.
        distance = MathF.Max(0f, near);
        return distance <= maxDistance;
    }

    public override bool OverlapsSphere(Vector3 point, float radius) =>
        Vector3.Distance(point, WorldCenter) < radius + WorldRadius;
}
