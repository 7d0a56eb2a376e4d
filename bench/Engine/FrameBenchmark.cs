using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Bench.Engine;

/// <summary>
/// One frame of a scene with 10,000 live components that each take an empty per-frame hook: the
/// fixed cost of the frame loop. Goal: under 0.5 ms a frame, nothing allocated in the steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int ComponentCount = 10_000;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < ComponentCount; i++)
        {
            host.World.CreateObject("item " + i).AddComponent<EmptyUpdate>();
        }

        // Past the first frame, so start hooks and list growth are behind us.
        host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => host.Step();

    private sealed class EmptyUpdate : Component
    {
        protected internal override void OnUpdate()
        {
        }
    }
}
