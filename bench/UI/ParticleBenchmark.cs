using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;
using Fernwhistle.TestSupport.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>
/// 2,000 live particles on a row of a clipping list: one frame of simulation (ageing, moving,
/// removing and letting out particles), the list clip's pass over the effect, and the draw walk
/// that fills and carries the 8,000 vertices. The goal is under 2 ms together.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private UiScene scene = null!;
    private SampleCards cards = null!;
    private ParticleSystem system = null!;
    private VertexCounter backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene();
        cards = new SampleCards(scene);
        var list = scene.ScrollView("List", UIScrollMovement.Vertical, 560f, 260f);
        var row = cards.Card("row0000", list.Transform, Vector2.Zero, 540, 70);
        row.AddComponent<UIScrollViewParticleClip>();
        var sparks = scene.World.CreateObject("Sparks", row.Transform);
        system = sparks.AddComponent<ParticleSystem>();
        system.MaxParticles = 2_000;
        system.EmissionRate = 1_000f;
        system.StartLifetime = new Vector2(2.5f, 2.5f);
        system.StartSpeed = new Vector2(40f, 120f);
        system.Spread = 120f;
        system.Gravity = new Vector2(0f, -20f);
        system.EndColor = UIColor.Clear;
        system.SizeOverLife = new Vector2(1f, 0.3f);
        system.Seed = 11;
        var renderer = sparks.AddComponent<ParticleSystemRenderer>();
        renderer.Atlas = cards.Atlas;
        renderer.SpriteName = "spark";
        backend = new VertexCounter();

        // Fill up to the cap: 2.5 s of emission at 1,000 a second.
        scene.Host.StepSeconds(3.0);
        if (system.ParticleCount < 1_950)
        {
            throw new InvalidOperationException($"The benchmark expects about 2,000 live particles, found {system.ParticleCount}.");
        }
    }

    [Benchmark]
    public int SimulateAndDraw()
    {
        scene.Host.Step();
        UIRenderer.Draw(scene.World, backend, 720, 1280);
        return system.ParticleCount;
    }

    [Benchmark]
    public int SimulateOnly()
    {
        system.Simulate(1f / 60f);
        return system.ParticleCount;
    }
}
