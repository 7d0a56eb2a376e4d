/*
 * Answers ray and sphere queries against an upright capsule, both reduced to a vertical segment
 * and a radius worked out from the object's scale at each query. A sphere is tested against the
 * nearest point of the segment. A ray starting inside meets the capsule at distance 0; from
 * outside, the nearest entry into the cylinder side or an end sphere is kept. Ray directions must
 * have unit length, which PhysicsWorld.Raycast sees to.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>An upright capsule: a segment along the y axis of <see cref="Height"/> (ends included) swept by <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [TemplateField] private float radius = 0.5f;
    [TemplateField] private float height = 2f;

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    public float Height
    {
        get => height;
        set => height = MathF.Max(0f, value);
    }

    /// <summary>
    /// The comparison is strict, so a sphere that only touches the capsule does not overlap it and
    /// a character may rest against it.
    /// </summary>
    public override bool OverlapsSphere(Vector3 point, float radius) =>
        Vector3.Distance(point, ClosestOnAxis(point)) < radius + WorldRadius;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        if (Inside(origin))
        {
            return true;
        }

        // The nearest of: the side of the upright cylinder within the segment's height, and the two end spheres.
        var centre = WorldCenter;
        var r = WorldRadius;
        var half = WorldHalfSegment;
        var best = float.PositiveInfinity;
        var ox = origin.X - centre.X;
        var oz = origin.Z - centre.Z;
        var a = (direction.X * direction.X) + (direction.Z * direction.Z);
        if (a > 1e-12f)
        {
            var b = 2f * ((ox * direction.X) + (oz * direction.Z));
            var c = (ox * ox) + (oz * oz) - (r * r);
            var discriminant = (b * b) - (4f * a * c);
            if (discriminant >= 0f)
            {
                // The smaller root is where the ray enters the endless cylinder. An entry beyond
                // the segment's ends is dropped here, since the end spheres cover that part.
                var t = (-b - MathF.Sqrt(discriminant)) / (2f * a);
                var y = origin.Y + (direction.Y * t) - centre.Y;
                if (t >= 0f && MathF.Abs(y) <= half)
                {
                    best = t;
                }
            }
        }

        foreach (var end in new[] { centre with { Y = centre.Y - half }, centre with { Y = centre.Y + half } })
        {
            var toEnd = end - origin;
            var along = Vector3.Dot(toEnd, direction);
            // Pythagoras gives the squared distance from the sphere's centre to the ray's line,
            // which holds only for a unit direction.
            var missSquared = toEnd.LengthSquared() - (along * along);
            if (missSquared <= r * r)
            {
                var t = along - MathF.Sqrt((r * r) - missSquared);
                if (t >= 0f && t < best)
                {
                    best = t;
                }
            }
        }

        distance = best;
        return best <= maxDistance;
    }

    private float WorldRadius => radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));

    /// <summary>
    /// Height includes the round ends, so the radius comes off each half: height 2 and radius 0.5
    /// at scale 1 leave 0.5. A capsule shorter than its width becomes a sphere.
    /// </summary>
    private float WorldHalfSegment => MathF.Max(0f, (height * MathF.Abs(Transform.LossyScale.Y) / 2f) - WorldRadius);

    private bool Inside(Vector3 point) => Vector3.DistanceSquared(point, ClosestOnAxis(point)) <= WorldRadius * WorldRadius;

    private Vector3 ClosestOnAxis(Vector3 point)
    {
        var centre = WorldCenter;
        var half = WorldHalfSegment;
        return centre with { Y = Math.Clamp(point.Y, centre.Y - half, centre.Y + half) };
    }
}
