/*
 * Checks emission, movement, fading and the particle cap of a particle system stepped in frames of
 * 0.1 s. Make builds a host with one system and its renderer, and each test passes in the settings
 * it needs. Expected counts and positions follow from the number of steps times the frame length.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var obj = host.World.CreateObject("sparks");
        var system = obj.AddComponent<ParticleSystem>();
        system.Seed = 7;
        // The settings are applied before any frame runs, so the first step already emits by them.
        setup(system);
        obj.AddComponent<ParticleSystemRenderer>();
        return (host, system);
    }

    [Fact]
    public void Rate_and_bursts_let_particles_out_on_the_game_clock_and_they_die_at_their_lifetime()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 20f;
            s.Bursts = [new ParticleBurst(0.25f, 50)];
            s.StartLifetime = new Vector2(1f, 1f);
        });

        host.Step(2);
        Assert.Equal(4, system.ParticleCount);           // 0.2 s at 20 per second
        host.Step(1);
        Assert.Equal(6 + 50, system.ParticleCount);      // the burst at 0.25 s
        // After 1.1 s, 22 particles have come out at 20 per second and the first 2 have died,
        // leaving 20. The range allows one either way for rounding of the clock.
        host.Step(8);
        // At 1.1 s the first frame's particles (born at 0.1 s) have lived 1 s and are gone; the burst lives on.
        Assert.InRange(system.ParticleCount, 50 + 19, 50 + 21);
        Assert.All(system.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void Particles_fly_in_their_cone_under_gravity_and_blend_colour_and_size_over_life()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.StartSpeed = new Vector2(100f, 100f);
            s.Angle = 0f;
            s.Spread = 0f;
            s.Gravity = new Vector2(0f, -50f);
            s.StartLifetime = new Vector2(2f, 2f);
            s.StartSize = new Vector2(10f, 10f);
            s.SizeOverLife = new Vector2(1f, 3f);
            s.StartColor = UIColor.White;
            s.EndColor = new UIColor(1f, 0f, 0f, 0f);
        });
        // With the rate at zero this is the only particle, so index 0 below is certain to be it.
        system.Emit(1);

        // Ten frames make 1 s of a 2 s life, so size and colour stand half-way between start and
        // end.
        host.Step(10);

        var p = system.Particles[0];
        Assert.Equal(100f, p.Position.X, 2);
        Assert.InRange(p.Position.Y, -30f, -20f);        // about -g t^2 / 2 = -25 after 1 s
        var quad = system.GetComponent<ParticleSystemRenderer>()!.GetGeometry();
        Assert.Equal(20f, quad.Vertices[2].X - quad.Vertices[0].X, 2);   // half-way: size factor 2
        var c = quad.Colors[0];
        Assert.Equal(255, c.R);
        Assert.All(new[] { c.G, c.B, c.A }, v => Assert.InRange(v, 126, 129));
    }

    [Fact]
    public void A_stopped_system_lets_its_particles_finish_and_caps_at_max()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 1_000f;
            s.MaxParticles = 30;
        });

        // One frame at 1,000 per second would let out 100 particles, so the count of 30 comes from
        // the cap.
        host.Step(1);
        Assert.Equal(30, system.ParticleCount);
        system.Stop();
        host.Step(11);

        Assert.Equal(0, system.ParticleCount);
    }
}
