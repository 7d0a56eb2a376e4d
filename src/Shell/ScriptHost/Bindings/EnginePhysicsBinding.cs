using System.Numerics;
using Fernwhistle.Engine.Physics;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Engine.Physics and Engine.Collider at start; the collider kinds, the character controller and the
/// rigid body are bound on first use (mesh:AddTriangle(ax, ay, az, bx, by, bz, cx, cy, cz) gives a mesh collider its surface) (scripts add them with Util.AddComponent(go, "Fernwhistle.Engine",
/// "Physics.Rigidbody") and the like). Vectors travel as three numbers.
/// </summary>
internal static class EnginePhysicsBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // OverlapSphereCount hands back only the length of the result, not the colliders found.
        // Gravity is a static member of PhysicsWorld, so reading or setting it does not ask for a
        // current world, unlike the two queries.
        module.Class<PhysicsTable>("Physics")
            .Function("Raycast", Raycast)
            .Function("OverlapSphereCount", (float x, float y, float z, float radius) =>
                PhysicsWorld.OverlapSphere(EngineSceneBinding.CurrentWorld(), new Vector3(x, y, z), radius).Length)
            .Function("GetGravity", call => Push(call, PhysicsWorld.Gravity))
            .Function("SetGravity", (float x, float y, float z) => PhysicsWorld.Gravity = new Vector3(x, y, z));

        // Trigger flag and centre are registered here only and are not repeated for the collider
        // kinds below.
        module.Class<Collider>(nameof(Collider))
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Function("GetCenter", call => Push(call, call.Get<Collider>(1).Center))
            .Function("SetCenter", (Collider c, float x, float y, float z) => c.Center = new Vector3(x, y, z));

        // The registration callback names the class again; the deferral and the inner Class call
        // both take it from nameof, so they stay equal.
        module.ClassOnFirstUse<BoxCollider>(nameof(BoxCollider), m => m.Class<BoxCollider>(nameof(BoxCollider))
            .Function("GetSize", call => Push(call, call.Get<BoxCollider>(1).Size))
            .Function("SetSize", (BoxCollider c, float x, float y, float z) => c.Size = new Vector3(x, y, z)));
        module.ClassOnFirstUse<SphereCollider>(nameof(SphereCollider), m => m.Class<SphereCollider>(nameof(SphereCollider))
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v));
        module.ClassOnFirstUse<CapsuleCollider>(nameof(CapsuleCollider), m => m.Class<CapsuleCollider>(nameof(CapsuleCollider))
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Property("height", c => c.Height, (c, v) => c.Height = v));
        module.ClassOnFirstUse<MeshCollider>(nameof(MeshCollider), m => m.Class<MeshCollider>(nameof(MeshCollider))
            .Property("triangleCount", c => c.TriangleCount)
            .Function("AddTriangle", call =>
            {
                // Reads three consecutive arguments as one point. Argument 1 is the collider
                // itself, so the corners start at 2, 5 and 8, and the last number read is argument
                // 10.
                var corner = (int first) => new Vector3(call.Get<float>(first), call.Get<float>(first + 1), call.Get<float>(first + 2));
                call.Get<MeshCollider>(1).AddTriangle(corner(2), corner(5), corner(8));
                // Zero tells Lua that the call leaves no results.
                return 0;
            })
            .Function("ClearTriangles", (MeshCollider c) => c.ClearTriangles()));
        module.ClassOnFirstUse<CharacterController>(nameof(CharacterController), m => m.Class<CharacterController>(nameof(CharacterController))
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Property("isGrounded", c => c.IsGrounded)
            .Function("Move", (CharacterController c, float x, float y, float z) => c.Move(new Vector3(x, y, z))));
        module.ClassOnFirstUse<Rigidbody>(nameof(Rigidbody), m => m.Class<Rigidbody>(nameof(Rigidbody))
            .Property("mass", b => b.Mass, (b, v) => b.Mass = v)
            .Property("drag", b => b.Drag, (b, v) => b.Drag = v)
            .Property("useGravity", b => b.UseGravity, (b, v) => b.UseGravity = v)
            .Property("isKinematic", b => b.IsKinematic, (b, v) => b.IsKinematic = v)
            .Function("GetVelocity", call => Push(call, call.Get<Rigidbody>(1).Velocity))
            .Function("SetVelocity", (Rigidbody b, float x, float y, float z) => b.Velocity = new Vector3(x, y, z))
            .Function("AddForce", (Rigidbody b, float x, float y, float z) => b.AddForce(new Vector3(x, y, z))));
    }

    /// <summary>Physics.Raycast(ox, oy, oz, dx, dy, dz [, maxDistance]): nil, or the collider, the distance and the point's x, y, z.</summary>
    private static int Raycast(LuaCall call)
    {
        // Raycast is called with a dot, not a colon, so argument 1 is already the origin's x and
        // there is no self to skip.
        var origin = new Vector3(call.Get<float>(1), call.Get<float>(2), call.Get<float>(3));
        var direction = new Vector3(call.Get<float>(4), call.Get<float>(5), call.Get<float>(6));
        // Without a seventh argument the ray has no length limit.
        var maxDistance = call.ArgumentCount >= 7 ? call.Get<float>(7) : float.PositiveInfinity;
        if (PhysicsWorld.Raycast(EngineSceneBinding.CurrentWorld(), origin, direction, maxDistance) is not { } hit)
        {
            // A miss pushes one explicit nil, so scripts can test the first result alone.
            call.State.PushNil();
            return 1;
        }

        call.Push(hit.Collider);
        call.Push(hit.Distance);
        // Collider and distance are the first two results and Push adds three, giving five. A hit
        // at distance 4 on the point (0, 1, 4) returns the collider, 4, 0, 1, 4.
        return 2 + Push(call, hit.Point);
    }

    /// <summary>
    /// Pushes the components in x, y, z order and returns 3, so a getter can return this call's
    /// value directly as its result count.
    /// </summary>
    private static int Push(LuaCall call, Vector3 v)
    {
        call.Push(v.X);
        call.Push(v.Y);
        call.Push(v.Z);
        return 3;
    }

    /// <summary>
    /// Type argument only: it gives the Physics table an entry in the registry and is never
    /// instantiated here.
    /// </summary>
    private sealed class PhysicsTable;
}
