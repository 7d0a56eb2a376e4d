using System.Numerics;

namespace Fernwhistle.Engine.Physics;

/// <summary>Where a ray met a collider: the collider, the distance along the ray and the point.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
