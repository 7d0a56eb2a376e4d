using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;
using Fernwhistle.TestSupport.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>
/// Frames of a five-page paged view gliding between pages: each frame the world step (the glide's
/// interpolation and drag-amount write) and the draw walk; when the view arrives the next move starts.
/// The glide itself must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class PagedViewGlideBenchmark
{
    private UiScene scene = null!;
    private SampleCards cards = null!;
    private UIPagedView pager = null!;
    private VertexCounter backend = null!;
    private int direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene();
        cards = new SampleCards(scene);
        var view = scene.ScrollView("Pager", UIScrollMovement.Horizontal, 560f, 150f);
        var pages = new List<Fernwhistle.Engine.Objects.Transform>();
        for (var i = 0; i < 5; i++)
        {
            pages.Add(cards.Card((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), view.Transform, new Vector2(560f * i, 0f), 560, 150).Transform);
        }

        pager = view.SceneObject.AddComponent<UIPagedView>();
        pager.draggablePanel = view;
        pager.widthOfPage = 560f;
        pager.totalPages = 5;
        pager.loop = true;
        pager.pageItems = [.. pages];
        backend = new VertexCounter();
        view.ResetPosition();
        scene.Host.Step();
        GlideFrame();
    }

    [Benchmark]
    public int GlideFrame()
    {
        if (!pager.IsAnimating && MathF.Abs(pager.targetDragAmount - pager.currentDragAmount) < 0.001f)
        {
            if (pager.CurrentPage is 0 or 4)
            {
                direction = pager.CurrentPage == 0 ? 1 : -1;
            }

            pager.gotoPage(pager.CurrentPage + direction);
        }

        scene.Host.Step();
        UIRenderer.Draw(scene.World, backend, 720, 1280);
        return backend.Vertices;
    }
}
