using System.Numerics;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Physics;

/// <summary>Queries over the colliders of a world's active objects, and the gravity bodies fall by.</summary>
public static class PhysicsWorld
{
    /// <summary>Metres per second squared, pulling down the y axis, in the current run.</summary>
    public static Vector3 Gravity
    {
        get => RunContext.Current is { } run ? PhysicsSettings.Of(run).Gravity : PhysicsSettings.EarthGravity;
        set => PhysicsSettings.Of(RunContext.Require(nameof(PhysicsWorld))).Gravity = value;
    }

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/>, or null.</summary>
    public static RaycastHit? Raycast(World world, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return null;
        }

        direction = Vector3.Normalize(direction);
        RaycastHit? nearest = null;
        foreach (var collider in Colliders(world))
        {
            if (collider.Raycast(origin, direction, maxDistance, out var distance) && (nearest is null || distance < nearest.Value.Distance))
            {
                nearest = new RaycastHit(collider, distance, origin + (direction * distance));
            }
        }

        return nearest;
    }

    /// <summary>Every enabled collider whose shape overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(World world, Vector3 point, float radius) =>
        [.. Colliders(world).Where(c => c.OverlapsSphere(point, radius))];

    internal static IEnumerable<Collider> Colliders(World world) =>
        world.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>()).Where(c => c.IsActiveAndEnabled);
}
