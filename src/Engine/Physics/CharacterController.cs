using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Physics;

/// <summary>
/// Moves its object as a sphere of <see cref="Radius"/> that solid colliders stop: a move goes as far as
/// it can without overlapping one, and a move downward that is stopped leaves the character grounded.
/// </summary>
public sealed class CharacterController : Component
{
    private const int Refinements = 12;

    [TemplateField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    public bool IsGrounded { get; private set; }

    /// <summary>Moves by <paramref name="motion"/>; returns whether the whole move was made.</summary>
    public bool Move(Vector3 motion)
    {
        var start = Transform.Position;
        var solids = PhysicsWorld.Colliders(World).Where(c => !c.IsTrigger && c.SceneObject != SceneObject).ToArray();
        bool Blocked(float share) => solids.Any(c => c.OverlapsSphere(start + (motion * share), radius));

        // Checked along the way at steps of half the radius, so a long move cannot jump over a thin wall.
        var samples = Math.Max(1, (int)MathF.Ceiling(motion.Length() / MathF.Max(radius * 0.5f, 1e-3f)));
        var first = 1;
        while (first <= samples && !Blocked(first / (float)samples))
        {
            first++;
        }

        if (first > samples)
        {
            Transform.Position = start + motion;
            IsGrounded = false;
            return true;
        }

        // The largest share of the move that stays clear, found by halving between the last clear sample and the first blocked one.
        float free = (first - 1) / (float)samples, blocked = first / (float)samples;
        for (var i = 0; i < Refinements; i++)
        {
            var middle = (free + blocked) / 2f;
            if (Blocked(middle))
            {
                blocked = middle;
            }
            else
            {
                free = middle;
            }
        }

        Transform.Position = start + (motion * free);
        IsGrounded = motion.Y < 0f;
        return false;
    }
}
