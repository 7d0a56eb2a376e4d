using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// Turns a horizontal scroll view into a pager of pages <see cref="widthOfPage"/> wide: drags,
/// flicks and wheel steps (through <see cref="UIPagedViewContents"/>) move to neighbouring pages,
/// the view glides there, page dots show where the player is, and with <see cref="loop"/> the end
/// pages move round so paging never stops. Page changes are sent by name to <see cref="eventReceiver"/>.
/// Page p rests at the drag amount p / (N - 1) (0 with fewer than two pages).
/// </summary>
public partial class UIPagedView : Component
{
    private const float Settled = 0.001f;

    public UIScrollView? draggablePanel;
    public bool loop;
    public float widthOfPage = 200f;
    public int totalPages = 1;
    public Transform[]? pageItems;
    public float pageVelocityThreshold = 300f;
    public float pageWidthThreshold = 0.618f;
    public float pageScrollThreshold = 0.1f;
    public float velocity = 5f;
    public float minDragAmountToStart;
    public UISprite? templateCurrentDotSpr;
    public UISprite? templateDotSpr;
    public float dotSpace = 30f;
    public SceneObject? eventReceiver;
    public string beginPageFunctionName = "OnBeginPage";
    public string endPageFunctionName = "OnEndPage";
    public string wrapPageLeftFunctionName = string.Empty;
    public string wrapPageRightFunctionName = string.Empty;

    internal int currentPage;
    internal int targetPage;
    internal float currentDragAmount;
    internal float targetDragAmount;
    internal float dotBeginX;
    internal SceneObject[]? dotsGo;
    internal Transform? currentDotTr;
    internal bool wrapped;

    // A move that began at a loop end glides to the page it started on, so the page numbers alone
    // would never tell its end; the begin event asks for an end event either way.
    private bool endPending;

    /// <summary>The page the view rests on; writing it moves the target too, without a glide.</summary>
    public int CurrentPage
    {
        get => currentPage;
        set => currentPage = targetPage = value;
    }

    /// <summary>The number of pages; writing it rebuilds the dots.</summary>
    public int TotalPages
    {
        get => totalPages;
        set
        {
            totalPages = value;
            rebuildDots();
        }
    }

    public bool IsAnimating => currentPage != targetPage;

    /// <summary>The page the view is moving to (equal to <see cref="CurrentPage"/> at rest).</summary>
    public int TargetPage => targetPage;

    /// <summary>Moves <paramref name="pages"/> pages to the left; at the first page with looping, <paramref name="wrap"/> brings the last page round.</summary>
    public void pageLeft(int pages, bool wrap)
    {
        if (targetPage >= 1)
        {
            StartMove(Math.Max(targetPage - pages, 0));
            return;
        }

        MovePastTheEnd(wrap, toTheLeft: true);
    }

    /// <summary>Moves <paramref name="pages"/> pages to the right; at the last page with looping, <paramref name="wrap"/> brings the first page round.</summary>
    public void pageRight(int pages, bool wrap)
    {
        if (targetPage < totalPages - 1)
        {
            StartMove(Math.Min(targetPage + pages, totalPages - 1));
            return;
        }

        MovePastTheEnd(wrap, toTheLeft: false);
    }

    /// <summary>
    /// A move beyond the first or last page: without looping the view settles back; with it, the page of the
    /// other end is brought round (when asked) and the view glides to the end it moved to.
    /// </summary>
    private void MovePastTheEnd(bool wrap, bool toTheLeft)
    {
        if (!loop)
        {
            reset();
            return;
        }

        if (pageItems is not { Length: > 0 })
        {
            return;
        }

        draggablePanel?.StopMovement();
        if (wrap)
        {
            if (toTheLeft)
            {
                wrapLeft();
            }
            else
            {
                wrapRight();
            }
        }

        currentDragAmount = getCurrentDragAmount();
        targetDragAmount = toTheLeft ? 0f : 1f;
        refreshDots();
        SendBegin();
    }

    /// <summary>Glides to <paramref name="page"/>; a page outside the view only settles it back on the current one.</summary>
    public void gotoPage(int page)
    {
        if (page < 0 || page >= totalPages)
        {
            reset();
            return;
        }

        StartMove(page);
    }

    /// <summary>Glides back to the current page when the view rests off it.</summary>
    public void reset()
    {
        if (currentPage != targetPage)
        {
            return;
        }

        var amount = getCurrentDragAmount();
        if (amount <= 0f || amount >= 1f)
        {
            return;
        }

        draggablePanel?.StopMovement();
        currentDragAmount = amount;
        targetDragAmount = PageRatio(currentPage);
    }

    /// <summary>With looping: the pages back in name order from x = 0, and a glide to page 0.</summary>
    public void resetLoop()
    {
        if (!loop)
        {
            return;
        }

        currentDragAmount = targetDragAmount = 0f;
        targetPage = 0;
        if (pageItems is { } items)
        {
            Array.Sort(items, CompareObjectName.Instance);
            for (var i = 0; i < items.Length; i++)
            {
                var p = items[i].LocalPosition;
                items[i].LocalPosition = new Vector3(widthOfPage * i, p.Y, p.Z);
            }
        }

        draggablePanel?.ResetPosition();
        refreshDots();
    }

    /// <summary>The last page moves in front of the first.</summary>
    public void wrapLeft()
    {
        targetPage = 0;
        if (pageItems is { Length: > 0 } items)
        {
            var moved = items[^1];
            Array.Copy(items, 0, items, 1, items.Length - 1);
            items[0] = moved;
            moved.LocalPosition -= new Vector3(widthOfPage * totalPages, 0f, 0f);
        }

        draggablePanel?.RecalculateBounds();
        Send(wrapPageLeftFunctionName);
    }

    /// <summary>The first page moves behind the last.</summary>
    public void wrapRight()
    {
        targetPage = totalPages - 1;
        if (pageItems is { Length: > 0 } items)
        {
            var moved = items[0];
            Array.Copy(items, 1, items, 0, items.Length - 1);
            items[^1] = moved;
            moved.LocalPosition += new Vector3(widthOfPage * totalPages, 0f, 0f);
        }

        draggablePanel?.RecalculateBounds();
        Send(wrapPageRightFunctionName);
    }

    /// <summary>Press or release from the input forwarder, at rest only.</summary>
    public void press(bool pressed, Vector2 totalDragDistance)
    {
        if (!pressed && wrapped && loop)
        {
            // Too short to turn: go back to the page the drag started on, which the wrap moved one place.
            if (MathF.Abs(totalDragDistance.X) < widthOfPage * pageWidthThreshold)
            {
                var back = targetPage == 0 ? 1 : targetPage == totalPages - 1 ? totalPages - 2 : -1;
                if (back >= 0)
                {
                    targetPage = back;
                    currentDragAmount = getCurrentDragAmount();
                    targetDragAmount = PageRatio(back);
                }
            }
        }

        if (!pressed)
        {
            wrapped = false;
        }

        draggablePanel?.Press(pressed);
    }

    /// <summary>A drag step from the input forwarder, at rest only; with looping the first step past an end wraps a page round.</summary>
    public void drag(Vector2 delta)
    {
        var settled = MathF.Abs(targetDragAmount - currentDragAmount) < Settled;
        if (delta.X > 0f && targetPage == 0 && !wrapped && settled && loop)
        {
            wrapped = true;
            wrapLeft();
        }

        if (delta.X < 0f && targetPage == totalPages - 1 && !wrapped && settled && loop)
        {
            wrapped = true;
            wrapRight();
        }

        if (draggablePanel is not null && MathF.Abs(delta.X) > minDragAmountToStart)
        {
            draggablePanel.Drag(delta);
        }
    }

    /// <summary>
    /// The scroll view's horizontal position as a fraction: 0 with the content's left edge at the
    /// clip area's, 1 with its right edge at the clip area's; soft clipping widens the content by its band.
    /// </summary>
    public float getCurrentDragAmount()
    {
        if (draggablePanel is null)
        {
            return 0f;
        }

        var bounds = draggablePanel.Bounds;
        var min = bounds.XMin;
        var max = bounds.XMax;
        var panel = draggablePanel.Panel;
        if (panel.Clipping == UIClipping.SoftClip)
        {
            min -= panel.ClipSoftness.X;
            max += panel.ClipSoftness.X;
        }

        var clip = panel.FinalClipRegion;
        var range = max - min;
        if (range == 0f)
        {
            return 0f;
        }

        var left = (clip.X - (clip.Z * 0.5f) - min) / range;
        var right = (max - (clip.X + (clip.Z * 0.5f))) / range;
        return left + right > 0.001f ? left / (left + right) : 0f;
    }

    protected override void OnStart() => rebuildDots();

    /// <summary>The glide: frame-rate dependent easing towards the target, one drag-amount write a frame, no allocation.</summary>
    protected override void OnLateUpdate()
    {
        if (MathF.Abs(targetDragAmount - currentDragAmount) < Settled)
        {
            // The last step lands exactly on the page, also after a reset that ends on the same page,
            // which would otherwise rest up to a thousandth of the range off it.
            var arriving = currentDragAmount != targetDragAmount;
            currentDragAmount = targetDragAmount;
            if (arriving || currentPage != targetPage)
            {
                draggablePanel?.SetDragAmount(targetDragAmount, 0f, updateScrollbars: false);
            }

            if (currentPage != targetPage || endPending)
            {
                currentPage = targetPage;
                endPending = false;
                Send(endPageFunctionName);
            }

            return;
        }

        World.Frames.RequestNextFrame();
        var t = Math.Clamp(World.Time.DeltaTime * velocity, 0f, 1f);
        currentDragAmount += (targetDragAmount - currentDragAmount) * t;
        draggablePanel?.SetDragAmount(currentDragAmount, 0f, updateScrollbars: false);
    }

    private float PageRatio(int page) => totalPages >= 2 ? page / (float)(totalPages - 1) : 0f;

    private void StartMove(int page)
    {
        draggablePanel?.StopMovement();
        targetPage = page;
        currentDragAmount = getCurrentDragAmount();
        targetDragAmount = PageRatio(page);
        refreshDots();
        SendBegin();
    }

    private void SendBegin()
    {
        endPending = true;
        Send(beginPageFunctionName);
    }

    private void Send(string functionName)
    {
        if (eventReceiver is not null && IsAlive(eventReceiver))
        {
            eventReceiver.SendMessage(functionName, SceneObject);
        }
    }
}
