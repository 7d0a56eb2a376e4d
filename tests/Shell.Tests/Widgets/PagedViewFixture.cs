using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

/// <summary>Records the page events it receives by name, with the name of the object they came from.</summary>
public sealed class PageEventLog : Component
{
    public List<string> Calls { get; } = [];

    public void OnBeginPage(SceneObject pager) => Calls.Add("begin " + pager.Name);

    public void OnEndPage(SceneObject pager) => Calls.Add("end " + pager.Name);

    public void OnWrapLeft(SceneObject pager) => Calls.Add("wrap left " + pager.Name);

    public void OnWrapRight(SceneObject pager) => Calls.Add("wrap right " + pager.Name);
}

/// <summary>
/// A 200-unit-wide clip area over a row of pages 200 wide at x = 0, 200, ..., each with the input
/// forwarder, so page p rests at the drag amount p / (N - 1).
/// </summary>
internal sealed class PagedViewFixture
{
    public PagedViewFixture(int pages, bool loop = false, UIClipping clipping = UIClipping.HardClip)
    {
        Scene = new UiScene();
        View = Scene.ScrollView("pager", UIScrollMovement.Horizontal, 200f, 200f);
        View.Panel.Clipping = clipping;
        View.DragEffect = UIDragEffect.None;
        Pages = new Transform[pages];
        for (var i = 0; i < pages; i++)
        {
            var page = Scene.AddWidget<UISprite>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), View.Transform, 200, 200, new Vector2(200f * i, 0f));
            page.SceneObject.AddComponent<UIBoxCollider>();
            Pages[i] = page.Transform;
        }

        Events = Scene.Object("receiver").AddComponent<PageEventLog>();
        Pager = View.SceneObject.AddComponent<UIPagedView>();
        Pager.draggablePanel = View;
        Pager.totalPages = pages;
        Pager.loop = loop;
        Pager.pageItems = loop ? [.. Pages] : null;
        Pager.eventReceiver = Events.SceneObject;
        Pager.wrapPageLeftFunctionName = "OnWrapLeft";
        Pager.wrapPageRightFunctionName = "OnWrapRight";
        foreach (var page in Pages)
        {
            page.SceneObject.AddComponent<UIPagedViewContents>();
        }

        View.ResetPosition();
        Scene.Host.Step();
    }

    public UiScene Scene { get; }

    public UIScrollView View { get; }

    public UIPagedView Pager { get; }

    public Transform[] Pages { get; }

    public PageEventLog Events { get; }

    public UIPagedViewContents Input(int page) => Pages[page].SceneObject.GetComponent<UIPagedViewContents>()!;

    /// <summary>Rests the view on <paramref name="page"/> and forgets the events so far.</summary>
    public void Rest(int page)
    {
        Pager.gotoPage(page);
        Settle();
        Events.Calls.Clear();
    }

    /// <summary>Runs frames until the glide has come to rest on its target.</summary>
    public void Settle()
    {
        Scene.Host.StepUntil(() => !Pager.IsAnimating && MathF.Abs(Pager.targetDragAmount - Pager.currentDragAmount) < 0.001f, 2_000);
        Scene.Host.Step();
    }

    /// <summary>Presses the page, drags it by <paramref name="widths"/> page widths in ten steps over <paramref name="seconds"/> of real time, and releases.</summary>
    public void Drag(int page, float widths, float seconds)
    {
        var input = Input(page);
        input.OnPress(true);
        var step = new Vector2(widths * Pager.widthOfPage / 10f, 0f);
        for (var i = 0; i < 10; i++)
        {
            Scene.Host.StepBy(seconds / 10f);
            input.OnDrag(step);
        }

        input.OnPress(false);
    }

    /// <summary>The name of the page object whose left edge sits at the clip area's left edge.</summary>
    public string ShownPage()
    {
        var clipLeft = View.Panel.FinalClipRect.XMin;
        return Pages.Single(p => MathF.Abs(p.LocalPosition.X - 100f - clipLeft) < 1f).Name;
    }
}
