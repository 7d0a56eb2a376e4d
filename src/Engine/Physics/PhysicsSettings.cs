using System.Numerics;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Physics;

/// <summary>The physics settings of one run.</summary>
public sealed class PhysicsSettings
{
    /// <summary>The earth's pull, which a run starts with.</summary>
    public static readonly Vector3 EarthGravity = new(0f, -9.81f, 0f);

    /// <summary>Metres per second squared that bodies fall by.</summary>
    public Vector3 Gravity { get; set; } = EarthGravity;

    /// <summary>The settings of <paramref name="run"/>, made on first use.</summary>
    public static PhysicsSettings Of(RunContext run) => run.Service(static _ => new PhysicsSettings());
}
