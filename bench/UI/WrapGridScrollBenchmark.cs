using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;
using Fernwhistle.TestSupport.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>
/// One frame of the sample lobby's 1,000-row list while it scrolls: the list moves 12 units, the
/// wrap grid recounts its near rows and the list measures the active ones (as the lobby's script
/// does on every move), then the world step and the draw walk.
/// </summary>
[MemoryDiagnoser]
public class WrapGridScrollBenchmark
{
    private const int Rows = 1000;

    private UiScene scene = null!;
    private SampleCards cards = null!;
    private UIScrollView list = null!;
    private WrapGrid grid = null!;
    private VertexCounter backend = null!;
    private float step = 12f;
    private float travelled;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene();
        cards = new SampleCards(scene);
        list = scene.ScrollView("List", UIScrollMovement.Vertical, 560f, 260f);
        var content = scene.World.CreateObject("Content", list.Transform);
        content.Transform.LocalPosition = new Vector3(0f, 90f, 0f);
        for (var i = 0; i < Rows; i++)
        {
            cards.Card($"row{i:D4}", content.Transform, new Vector2(0f, -80f * i), 540, 70);
        }

        grid = content.AddComponent<WrapGrid>();
        backend = new VertexCounter();
        scene.Host.Step();
        Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // Back and forth over 4,000 units, a fiftieth of the list, so the rows that change keep changing.
        if (travelled > 4_000f || travelled < 0f)
        {
            step = -step;
        }

        travelled += step;
        list.MoveRelative(new Vector3(0f, step, 0f));
        grid.InitGrid();
        list.UpdateScrollbars(recalculateBounds: true);
        scene.Host.Step();
        UIRenderer.Draw(scene.World, backend, 720, 1280);
        return backend.Vertices;
    }

    /// <summary>The wrap grid's share of the frame: collecting, sorting and measuring the 1,000 rows.</summary>
    [Benchmark]
    public int InitGridOnly()
    {
        grid.InitGrid();
        return grid.mChildren.Count;
    }
}
