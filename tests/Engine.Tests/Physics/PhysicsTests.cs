/*
 * Checks rays, sphere overlaps, falling bodies and character moves against distances worked out by
 * hand. Each test places its colliders or bodies through one helper, steps the host and compares
 * the results with the geometry. The frame length is set to 0.02 s, so a simulated second is about
 * fifty frames.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Physics;

namespace Fernwhistle.Engine.Tests.Physics;

public sealed class PhysicsTests
{
    private readonly HeadlessHost host = new(frameSeconds: 0.02f);

    private T Place<T>(string name, Vector3 position)
        where T : Component, new()
    {
        // The position is set before the component is added, so hooks that run on adding already
        // see the object in its place.
        var go = host.World.CreateObject(name);
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_it_meets_and_passes_beside_the_others()
    {
        var far = Place<BoxCollider>("far", new Vector3(10f, 0f, 0f));
        far.Size = new Vector3(1f, 10f, 1f);
        var near = Place<SphereCollider>("near", new Vector3(5f, 0f, 0f));
        near.Radius = 1f;
        Place<BoxCollider>("beside", new Vector3(3f, 5f, 0f));
        host.Step();

        // The sphere's surface is at 5 - 1 = 4, before the far box's face at 10 - 0.5 = 9.5. At a
        // height of 2 the ray clears the sphere, whose top is at 1, and meets the box, which
        // reaches up to 5.
        var hit = PhysicsWorld.Raycast(host.World, Vector3.Zero, Vector3.UnitX)!.Value;

        Assert.Same(near, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(4f, 0f, 0f), hit.Point);
        Assert.Same(far, PhysicsWorld.Raycast(host.World, new Vector3(0f, 2f, 0f), Vector3.UnitX)!.Value.Collider);
        Assert.Null(PhysicsWorld.Raycast(host.World, Vector3.Zero, -Vector3.UnitX));
        // The sphere is 4 away, so a limit of 3 ends the ray before it.
        Assert.Null(PhysicsWorld.Raycast(host.World, Vector3.Zero, Vector3.UnitX, maxDistance: 3f));
    }

    public static TheoryData<Vector3, Vector3, float?> MeshRays => new()
    {
        // From the side of a ramp under a unit square at x = 5 (scaled by 2): hits the face, from either side.
        { new Vector3(0f, 0.5f, 0.5f), Vector3.UnitX, 5f },
        { new Vector3(9f, 0.5f, 0.5f), -Vector3.UnitX, 4f },
        { new Vector3(0f, 2.5f, 0.5f), Vector3.UnitX, null },
        { new Vector3(0f, 0.5f, 0.5f), -Vector3.UnitX, null },
    };

    [Theory]
    [MemberData(nameof(MeshRays))]
    public void A_ray_meets_a_mesh_collider_on_its_triangles(Vector3 origin, Vector3 direction, float? distance)
    {
        var wall = Place<MeshCollider>("wall", new Vector3(5f, 0f, 0f));
        wall.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Two triangles make a unit square that shares the diagonal y = z. The rays at y = z = 0.5
        // run exactly onto that shared edge, so they also show that none slips through between the
        // triangles.
        wall.AddTriangle(Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f));
        wall.AddTriangle(Vector3.Zero, new Vector3(0f, 1f, 1f), new Vector3(0f, 0f, 1f));
        host.Step();

        var hit = PhysicsWorld.Raycast(host.World, origin, direction);

        Assert.Equal(distance, hit?.Distance);
        // The sphere's centre lies half a unit before the hit point, so a radius of 0.6 just
        // reaches the wall: in the first row it is at x = 4.5, 0.5 from the face. In the rows
        // without a hit it stays near the origin, far from the wall.
        Assert.Equal(distance is null ? 0 : 1, PhysicsWorld.OverlapSphere(host.World, origin + (direction * (distance ?? 0f)) - (direction * 0.5f), 0.6f).Length);
    }

    [Fact]
    public void A_body_falls_by_gravity_keeps_its_velocity_without_it_and_a_kinematic_one_stays()
    {
        var falling = Place<Rigidbody>("falling", Vector3.Zero);
        var drifting = Place<Rigidbody>("drifting", Vector3.Zero);
        drifting.UseGravity = false;
        drifting.Velocity = new Vector3(2f, 0f, 0f);
        var held = Place<Rigidbody>("held", Vector3.Zero);
        held.IsKinematic = true;

        host.StepSeconds(1);

        // About a second of fixed steps: v = g t, y = g t² / 2 (a little more, as each step moves by its end velocity).
        Assert.InRange(falling.Velocity.Y, -10.2f, -9.6f);
        // Taking g as 9.81, fifty steps give 9.81 · 0.02² · (1 + 2 + … + 50) ≈ 5.0. The range
        // leaves room for a step more or less.
        Assert.InRange(falling.Transform.Position.Y, -5.4f, -4.7f);
        Assert.Equal(2f, drifting.Transform.Position.X, 1);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
    }

    [Fact]
    public void A_character_stops_at_a_wall_walks_through_a_trigger_and_lands_on_the_floor()
    {
        var wall = Place<BoxCollider>("wall", new Vector3(3f, 0f, 0f));
        wall.Size = new Vector3(1f, 10f, 10f);
        Place<SphereCollider>("pickup", new Vector3(1f, 0f, 0f)).IsTrigger = true;
        var floor = Place<BoxCollider>("floor", new Vector3(0f, -3f, 0f));
        floor.Size = new Vector3(100f, 1f, 100f);
        var character = Place<CharacterController>("hero", Vector3.Zero);
        host.Step();

        Assert.False(character.Move(new Vector3(5f, 0f, 0f)));
        // The wall's near face is at 3 - 0.5 = 2.5 and the character stops about 0.5 short of it.
        // The trigger at x = 1 lies on the way and does not hold it up.
        Assert.InRange(character.Transform.Position.X, 1.98f, 2f);
        Assert.False(character.IsGrounded);

        Assert.False(character.Move(new Vector3(0f, -5f, 0f)));
        Assert.True(character.IsGrounded);
        // The floor's top is at -3 + 0.5 = -2.5, and again the character comes to rest about 0.5
        // away.
        Assert.InRange(character.Transform.Position.Y, -2f, -1.98f);
        // Move returns true when nothing cut it short; standing on the floor does not count as
        // being blocked.
        Assert.True(character.Move(new Vector3(-1f, 0f, 0f)));
    }

    [Theory]
    [InlineData(0f, true, 4.5f)]    // into the middle of the side
    [InlineData(0.9f, true, 4.5f)]  // still on the straight part
    [InlineData(1.4f, true, 4.7f)]  // into the rounded top, a little later
    [InlineData(1.6f, false, 0f)]   // over the top
    public void A_ray_meets_an_upright_capsule_on_its_side_and_its_rounded_ends(float y, bool hits, float distance)
    {
        var capsule = Place<CapsuleCollider>("pillar", new Vector3(5f, 0f, 0f));
        capsule.Height = 3f;
        host.Step();

        // The hits imply a radius of 0.5, so with a height of 3 the straight side ends at y = 1
        // and the top is at 1.5. At y = 1.4 the ray is 0.4 above the centre of the round end,
        // where the half width is √(0.25 - 0.16) = 0.3, so it hits at 5 - 0.3 = 4.7.
        var hit = capsule.Raycast(new Vector3(0f, y, 0f), Vector3.UnitX, 100f, out var found);

        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(distance, found, 1);
        }

        // This sphere reaches down to 1.45, just under the top at 1.5; the next one ends at 2.1,
        // well above it.
        Assert.True(capsule.OverlapsSphere(new Vector3(5f, 1.55f, 0f), 0.1f));
        Assert.False(capsule.OverlapsSphere(new Vector3(5f, 2.2f, 0f), 0.1f));
    }
}
