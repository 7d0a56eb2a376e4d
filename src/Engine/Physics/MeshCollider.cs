/*
 * Tests rays and spheres against a loose set of triangles, one by one, so the cost of a query
 * grows with their number. Corners stay in local space and are placed in the world during each
 * query, so the surface follows its object without being rebuilt. Rays keep the nearest triangle
 * met, while spheres stop at the first triangle close enough. Only the surface counts: a sphere
 * wholly enclosed by the triangles, touching none, does not overlap.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>
/// A surface of triangles given in the object's local space (around the centre), for shapes no box,
/// sphere or capsule fits. Rays meet either face of a triangle.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Three entries in a row make one triangle; the loops step by three and rely on corners being
    /// added only in threes.
    /// </summary>
    private readonly List<Vector3> corners = [];

    public int TriangleCount => corners.Count / 3;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        corners.Add(a);
        corners.Add(b);
        corners.Add(c);
    }

    public void ClearTriangles() => corners.Clear();

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var found = false;
        // The best distance so far starts at the limit, so one comparison rejects hits that are
        // too far and hits behind a nearer one.
        distance = maxDistance;
        for (var i = 0; i < corners.Count; i += 3)
        {
            if (RayMeetsTriangle(origin, direction, WorldCorner(i), WorldCorner(i + 1), WorldCorner(i + 2), out var t) && t <= distance)
            {
                distance = t;
                found = true;
            }
        }

        if (!found)
        {
            distance = 0f;
        }

        return found;
    }

    public override bool OverlapsSphere(Vector3 point, float radius)
    {
        for (var i = 0; i < corners.Count; i += 3)
        {
            if (Vector3.DistanceSquared(point, ClosestOnTriangle(point, WorldCorner(i), WorldCorner(i + 1), WorldCorner(i + 2))) < radius * radius)
            {
                return true;
            }
        }

        return false;
    }

    private Vector3 WorldCorner(int corner) => Transform.Position + ((Center + corners[corner]) * Transform.LossyScale);

    // Möller and Trumbore: solve origin + t·direction = a + u·(b − a) + v·(c − a).
    private static bool RayMeetsTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var ab = b - a;
        var ac = c - a;
        var p = Vector3.Cross(direction, ac);
        var det = Vector3.Dot(ab, p);
        // Near zero, the ray runs along the triangle's plane or the triangle has no area. Taking
        // the absolute value lets rays meet both faces.
        if (MathF.Abs(det) < 1e-8f)
        {
            return false;
        }

        var inverse = 1f / det;
        var fromA = origin - a;
        var u = Vector3.Dot(fromA, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(fromA, ab);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        // For a (0,0,0), b (1,0,0), c (0,1,0) and a ray from (0.25,0.25,-1) along +z, det is -1, u
        // and v are 0.25 and t is 1. A negative t lies behind the origin.
        t = Vector3.Dot(ac, q) * inverse;
        return t >= 0f;
    }

    // The nearest point of the triangle, found by the region of its plane the point projects into.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // With a (0,0,0), b (4,0,0), c (0,4,0) and p (1,-2,0), d1 is 4 and d3 is -12, so the
            // share is 4/16 and the result (1,0,0).
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Corners and edges are ruled out by now, so the point projects inside. Dividing by the
        // sum makes the three weights add up to 1, with a's share implied.
        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }
}
