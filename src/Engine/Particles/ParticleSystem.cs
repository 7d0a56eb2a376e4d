using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Particles;

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Lets out particles and moves them on the game clock, in its object's local space (they move
/// with the object): a steady <see cref="EmissionRate"/> plus <see cref="Bursts"/> in each cycle of
/// <see cref="Duration"/> seconds, each particle with a lifetime, speed and size picked in their
/// ranges, flying in a cone round <see cref="Angle"/> under <see cref="Gravity"/>, its colour and
/// size blended from birth to death. A <see cref="ParticleSystemRenderer"/> on the object draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool Loop = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    public int MaxParticles = 1000;

    /// <summary>Particles per second of game time.</summary>
    public float EmissionRate = 10f;

    public ParticleBurst[] Bursts = [];

    /// <summary>Seconds a particle lives, picked between x and y.</summary>
    public Vector2 StartLifetime = new(1f, 1f);

    /// <summary>Local units per second at birth, picked between x and y.</summary>
    public Vector2 StartSpeed = new(100f, 100f);

    /// <summary>Size in local units at birth, picked between x and y.</summary>
    public Vector2 StartSize = new(20f, 20f);

    /// <summary>Acceleration in local units per second squared (negative y pulls down).</summary>
    public Vector2 Gravity;

    /// <summary>Direction of flight in degrees (0 right, 90 up), and the width of the cone round it.</summary>
    public float Angle = 90f;
    public float Spread = 30f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius;

    /// <summary>Colour at birth and at death; a particle blends between them over its life.</summary>
    public UIColor StartColor = UIColor.White;
    public UIColor EndColor = UIColor.White;

    /// <summary>Size factor at birth (x) and at death (y).</summary>
    public Vector2 SizeOverLife = new(1f, 1f);

    /// <summary>Seed of the system's random numbers; 0 picks one.</summary>
    public int Seed;

    private Particle[] particles = [];
    private int count;
    private Random random = new();
    private float cycleTime;
    private float emitDebt;
    private bool playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    public bool IsPlaying => playing;

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        playing = true;
        if (Seed != 0)
        {
            random = new Random(Seed);
        }
    }

    /// <summary>Stops letting out particles; those alive finish their lives unless told to vanish.</summary>
    public void Stop(ParticleStopBehaviour behaviour = ParticleStopBehaviour.StopEmitting)
    {
        playing = false;
        if (behaviour == ParticleStopBehaviour.StopEmittingAndClear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    /// <summary>Lets out <paramref name="n"/> particles now, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            particles[count++] = Spawn();
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, removes the dead, lets out new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var gravity = Gravity * dt;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for drawing additive sparks, so the last one fills the gap.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (playing)
        {
            EmitOverTime(dt);
        }
    }

    protected internal override void OnCreate()
    {
        if (Seed != 0)
        {
            random = new Random(Seed);
        }

        if (PlayOnAwake)
        {
            playing = true;
        }
    }

    protected internal override void OnUpdate()
    {
        Simulate(World.Time.DeltaTime);
        if (playing || count > 0)
        {
            World.Frames.RequestNextFrame();
        }
    }

    private void EmitOverTime(float dt)
    {
        var previous = cycleTime;
        cycleTime += dt;
        foreach (var burst in Bursts)
        {
            if (burst.Time >= previous && burst.Time < cycleTime)
            {
                Emit(burst.Count);
            }
        }

        emitDebt += EmissionRate * dt;
        var whole = (int)emitDebt;
        emitDebt -= whole;
        Emit(whole);
        if (cycleTime >= Duration)
        {
            cycleTime -= Duration;
            if (!Loop)
            {
                playing = false;
            }
        }
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(MaxParticles, 0);
        if (particles.Length != max)
        {
            var grown = new Particle[max];
            count = Math.Min(count, max);
            Array.Copy(particles, grown, count);
            particles = grown;
        }
    }

    private Particle Spawn()
    {
        var angle = (Angle + ((Next() - 0.5f) * Spread)) * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (ShapeRadius > 0f)
        {
            var a = Next() * MathF.Tau;
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ShapeRadius * MathF.Sqrt(Next()));
        }

        return new Particle
        {
            Position = offset,
            Velocity = direction * Between(StartSpeed),
            Lifetime = MathF.Max(Between(StartLifetime), 1e-3f),
            Size = Between(StartSize),
        };
    }

    private float Between(Vector2 range) => range.X + ((range.Y - range.X) * Next());

    private float Next() => random.NextSingle();
}

/// <summary>One live particle, in the system's local space.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}
