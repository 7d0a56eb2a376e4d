using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>An axis-aligned box of <see cref="Size"/> (times the object's scale) around the centre.</summary>
public sealed class BoxCollider : Collider
{
    [TemplateField] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => size = Vector3.Max(value, Vector3.Zero);
    }

    public Vector3 WorldMin => WorldCenter - HalfExtents;

    public Vector3 WorldMax => WorldCenter + HalfExtents;

    private Vector3 HalfExtents => Vector3.Abs(size * Transform.LossyScale) / 2f;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        // The slab test: the ray is inside the box between the latest entry and the earliest exit of the three slabs.
        var min = WorldMin;
        var max = WorldMax;
        var enter = 0f;
        var exit = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var t0 = (min[axis] - o) / d;
            var t1 = (max[axis] - o) / d;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            exit = MathF.Min(exit, MathF.Max(t0, t1));
        }

        distance = enter;
        return enter <= exit;
    }

    public override bool OverlapsSphere(Vector3 point, float radius)
    {
        var closest = Vector3.Clamp(point, WorldMin, WorldMax);
        return Vector3.DistanceSquared(closest, point) < radius * radius;
    }
}
