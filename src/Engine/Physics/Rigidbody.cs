using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Physics;

/// <summary>
/// Moves its object by a velocity on every fixed step: gravity (when used) and added forces change the
/// velocity, drag slows it. A kinematic body is moved only by its owner.
/// </summary>
public sealed class Rigidbody : Component
{
    [TemplateField] private float mass = 1f;
    [TemplateField] private float drag;
    [TemplateField] private bool useGravity = true;
    [TemplateField] private bool isKinematic;
    private Vector3 pendingForce;

    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(1e-6f, value);
    }

    /// <summary>The share of the velocity lost per second.</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    /// <summary>A force in newtons applied over the next fixed step.</summary>
    public void AddForce(Vector3 force) => pendingForce += force;

    protected internal override void OnFixedUpdate()
    {
        if (isKinematic)
        {
            pendingForce = Vector3.Zero;
            return;
        }

        var step = World.Time.FixedDeltaTime;
        var velocity = Velocity + ((pendingForce / mass) + (useGravity ? PhysicsSettings.Of(World.Run).Gravity : Vector3.Zero)) * step;
        pendingForce = Vector3.Zero;
        velocity *= MathF.Max(0f, 1f - (drag * step));
        Velocity = velocity;
        Transform.Position += velocity * step;
    }
}
