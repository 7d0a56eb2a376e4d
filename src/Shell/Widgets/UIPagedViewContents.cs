using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// Put on the pages (or any object that takes the touches): turns presses, drags and wheel steps
/// into paging. A slow drag turns pages once it covers the page-width threshold, a fast one
/// (real time) whatever its length; one page more for each whole page width dragged.
/// </summary>
public class UIPagedViewContents : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    /// <summary>The pager; found on this object or its ancestors when not set.</summary>
    public UIPagedView? pagedView;

    internal double beginPressTime;
    internal bool isDrag;
    internal Vector2 totalDragDistance;

    private Transform? cachedTr;

    public Transform CachedTr => cachedTr ??= Transform;

    public void OnPress(bool pressed)
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy || pagedView is not { } view)
        {
            return;
        }

        if (view.CurrentPage == view.TargetPage)
        {
            view.press(pressed, totalDragDistance);
        }

        var now = World.Time.RealtimeSinceStartup;
        if (pressed)
        {
            beginPressTime = now;
            return;
        }

        if (GetComponent<UIDragScrollView>() is { } dragScroll)
        {
            dragScroll.Enabled = true;
        }

        if (!isDrag)
        {
            return;
        }

        var distance = MathF.Abs(totalDragDistance.X);
        var speed = MathF.Abs(totalDragDistance.X / (float)(now - beginPressTime));
        if (speed >= view.pageVelocityThreshold || distance >= view.widthOfPage * view.pageWidthThreshold)
        {
            var pages = (int)(distance / view.widthOfPage) + 1;
            if (totalDragDistance.X < 0f)
            {
                view.pageRight(pages, false);
            }
            else
            {
                view.pageLeft(pages, false);
            }
        }
        else
        {
            view.reset();
        }

        beginPressTime = 0;
        isDrag = false;
        totalDragDistance = Vector2.Zero;
    }

    public void OnDrag(Vector2 delta)
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy || pagedView is not { } view)
        {
            return;
        }

        if (view.CurrentPage == view.TargetPage)
        {
            view.drag(delta);
        }

        isDrag = true;
        totalDragDistance += delta;

        // A sideways step pages; the enclosing vertical list must not scroll along with it.
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y) && GetComponent<UIDragScrollView>() is { Enabled: true } dragScroll)
        {
            dragScroll.Enabled = false;
        }
    }

    public void OnScroll(float delta)
    {
        if (pagedView is not { } view || MathF.Abs(delta) < view.pageScrollThreshold)
        {
            return;
        }

        if (delta > 0f)
        {
            view.pageRight(1, true);
        }
        else
        {
            view.pageLeft(1, true);
        }
    }

    protected override void OnCreate() => pagedView ??= GetComponentInParent<UIPagedView>();
}
