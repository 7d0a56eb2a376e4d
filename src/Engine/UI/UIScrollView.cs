using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

public enum UIScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}

/// <summary>
/// Decides what follows a release: None stores no speed, Momentum glides and is set back at once
/// when it passes an edge, and MomentumAndSpring glides and is pulled back over several frames.
/// </summary>
public enum UIDragEffect
{
    None,
    Momentum,
    MomentumAndSpring,
}

/// <summary>
/// Scrolls the content of the clipping panel on the same object: dragging moves the panel and
/// shifts its clip offset back by as much, so the visible area stays put while the content slides.
/// Releases keep the drag's momentum, and content dragged past its bounds springs back.
/// <see cref="DragAmount"/> is the position as a fraction per axis: (0, 0) shows the content's
/// left and top edges at the clip area's, (1, 1) its right and bottom edges.
/// </summary>
public sealed class UIScrollView : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    /// <summary>
    /// A rate per second: at a frame time of 1/60 s the spring covers 1 - exp(-13/60), about 19
    /// percent of the distance left.
    /// </summary>
    private const float SpringStrength = 13f;
    /// <summary>
    /// A rate per second: at a frame time of 1/60 s the momentum keeps exp(-9/60), about 86 percent
    /// of its speed.
    /// </summary>
    private const float MomentumDamping = 9f;

    public UIScrollMovement Movement = UIScrollMovement.Vertical;
    public UIDragEffect DragEffect = UIDragEffect.MomentumAndSpring;
    public bool RestrictWithinPanel = true;
    public bool DisableDragIfFits;

    /// <summary>Design units moved per wheel step.</summary>
    public float ScrollWheelStep = 60f;

    /// <summary>
    /// The bars are only written to here; a change of their value does not move the content.
    /// </summary>
    public UIProgressBar? HorizontalScrollBar;
    public UIProgressBar? VerticalScrollBar;

    private UIRect bounds;
    /// <summary>
    /// Set by the first calculation and not cleared again, so whoever moves, adds or resizes
    /// widgets must ask for a recalculation.
    /// </summary>
    private bool boundsValid;
    /// <summary>
    /// Speed in units per second, not per frame; OnLateUpdate multiplies it by the frame time.
    /// </summary>
    private Vector2 momentum;
    /// <summary>
    /// The panel's local position to reach, or null when no spring runs.
    /// </summary>
    private Vector3? springTarget;
    /// <summary>
    /// Set only by spring and momentum frames, so that OnStoppedMoving fires once when they end; a
    /// drag alone does not set it.
    /// </summary>
    private bool moving;

    public Action? OnDragStarted { get; set; }

    public Action? OnDragFinished { get; set; }

    public Action? OnStoppedMoving { get; set; }

    public bool IsDragging { get; private set; }

    public UIPanel Panel => GetComponent<UIPanel>()
        ?? throw new InvalidOperationException($"The scroll view on \"{SceneObject.Name}\" needs a UIPanel on the same object.");

    /// <summary>Bounds of all widgets below the panel, in the panel's local space.</summary>
    public UIRect Bounds
    {
        get
        {
            if (!boundsValid)
            {
                RecalculateBounds();
            }

            return bounds;
        }
    }

    public Vector2 DragAmount
    {
        get
        {
            var b = Bounds;
            var c = Panel.FinalClipRect;
            // The clip area's lead over the content's left edge, divided by the hidden width:
            // content 0 to 500 with a clip from 150 to 350 gives 150 / 300 = 0.5. Content that
            // fits gives 0, which also avoids dividing by zero.
            var x = b.Width > c.Width ? (c.XMin - b.XMin) / (b.Width - c.Width) : 0f;
            var y = b.Height > c.Height ? (b.YMax - c.YMax) / (b.Height - c.Height) : 0f;
            return new Vector2(x, y);
        }
        set => SetDragAmount(value.X, value.Y, updateScrollbars: true);
    }

    public bool ShouldMoveHorizontally => Movement != UIScrollMovement.Vertical && Bounds.Width > Panel.FinalClipRect.Width;

    public bool ShouldMoveVertically => Movement != UIScrollMovement.Horizontal && Bounds.Height > Panel.FinalClipRect.Height;

    public void RecalculateBounds()
    {
        var panelTransform = Transform;
        var toPanel = panelTransform.WorldToLocalMatrix;
        UIRect? found = null;
        foreach (var widget in SceneObject.GetComponentsInChildren<UIWidget>(includeInactive: true))
        {
            if (widget.SceneObject == SceneObject || !CountsForBounds(widget.SceneObject))
            {
                continue;
            }

            var m = widget.Transform.LocalToWorldMatrix * toPanel;
            var r = widget.LocalRect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
            var rect = new UIRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            found = found is { } f ? f.Encapsulate(rect) : rect;
        }

        bounds = found ?? default;
        boundsValid = true;
    }

    /// <summary>An active widget, or one whose object only a row recycler between it and the panel put away.</summary>
    private bool CountsForBounds(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            return true;
        }

        for (var row = obj.Transform; row.Parent is { } parent && parent != Transform; row = parent)
        {
            if (!row.SceneObject.ActiveSelf && parent.SceneObject.ActiveInHierarchy && parent.SceneObject.GetComponent<IUIRowRecycler>() is not null)
            {
                // The row itself was put away; every object between the widget and the row must be active on its own.
                for (var below = obj.Transform; below != row; below = below.Parent!)
                {
                    if (!below.SceneObject.ActiveSelf)
                    {
                        return false;
                    }
                }

                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the content to a position given as fractions of the scrollable range.</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var b = Bounds;
        var c = Panel.FinalClipRect;
        var delta = Vector2.Zero;
        if (b.Width > c.Width)
        {
            // Where the clip's left edge should lie. With content 0 to 500, a clip 0 to 200 and x
            // = 0.5 it is 150, so delta is -150: the content goes left and the clip offset grows
            // by 150.
            var desiredMin = b.XMin + (x * (b.Width - c.Width));
            delta.X = c.XMin - desiredMin;
        }

        if (b.Height > c.Height)
        {
            // Measured from the top edge downwards, because y = 0 means the top of the content.
            var desiredMax = b.YMax - (y * (b.Height - c.Height));
            delta.Y = c.YMax - desiredMax;
        }

        Move(delta, updateScrollbars);
    }

    /// <summary>Back to the start (drag amount 0, 0), with momentum and spring stopped.</summary>
    public void ResetPosition()
    {
        RecalculateBounds();
        momentum = Vector2.Zero;
        springTarget = null;
        SetDragAmount(0f, 0f, updateScrollbars: true);
    }

    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (recalculateBounds)
        {
            RecalculateBounds();
        }

        var amount = DragAmount;
        if (HorizontalScrollBar is not null)
        {
            HorizontalScrollBar.Value = amount.X;
        }

        if (VerticalScrollBar is not null)
        {
            VerticalScrollBar.Value = amount.Y;
        }
    }

    public void MoveRelative(Vector3 delta) => Move(new Vector2(delta.X, delta.Y), updateScrollbars: true);

    public void DisableSpring() => springTarget = null;

    /// <summary>Stops the spring and the momentum; the content stays where it is.</summary>
    public void StopMovement()
    {
        springTarget = null;
        momentum = Vector2.Zero;
    }

    /// <summary>Brings content that left its bounds back, at once or by the spring; false when it was inside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var offset = ConstrainOffset();
        if (offset.LengthSquared() < 1e-6f)
        {
            return false;
        }

        if (instant || DragEffect != UIDragEffect.MomentumAndSpring)
        {
            Move(offset, updateScrollbars: true);
            springTarget = null;
        }
        else
        {
            // The offset is added to the present position, so the target holds only while nothing
            // else moves the panel; Press clears it for that reason.
            springTarget = Transform.LocalPosition + new Vector3(offset, 0f);
        }

        return true;
    }

    public void Press(bool pressed)
    {
        if (pressed)
        {
            momentum = Vector2.Zero;
            springTarget = null;
            RecalculateBounds();
            return;
        }

        if (IsDragging)
        {
            IsDragging = false;
            OnDragFinished?.Invoke();
        }

        if (RestrictWithinPanel)
        {
            // Momentum without a spring is also corrected at once, because RestrictWithinBounds
            // checks the drag effect itself.
            RestrictWithinBounds(DragEffect == UIDragEffect.None);
        }
    }

    public void Drag(Vector2 delta)
    {
        if (DisableDragIfFits && !ShouldMoveHorizontally && !ShouldMoveVertically)
        {
            return;
        }

        if (!IsDragging)
        {
            // A drag begins with the first movement, not with the press, so a plain click raises
            // neither drag event.
            IsDragging = true;
            OnDragStarted?.Invoke();
        }

        delta = Filter(delta);
        if (RestrictWithinPanel && ConstrainOffset().LengthSquared() > 1e-6f)
        {
            // Content past its bounds follows the pointer at half speed, which reads as resistance.
            delta *= 0.5f;
        }

        Move(delta, updateScrollbars: true);
        var dt = World.Time.DeltaTime;
        if (DragEffect != UIDragEffect.None && dt > 0f)
        {
            // Averages the old speed with the newest one to smooth uneven frames: from rest, 10
            // units in 0.02 s is 500 per second and gives 250, then 375 if repeated. A zero frame
            // time is kept out of the division.
            momentum = Vector2.Lerp(momentum, delta / dt, 0.5f);
        }
    }

    public void Scroll(float delta)
    {
        var step = -delta * ScrollWheelStep;
        // The wheel has one axis; unrestricted views use it vertically.
        var move = Movement == UIScrollMovement.Horizontal ? new Vector2(step, 0f) : new Vector2(0f, step);
        RecalculateBounds();
        Move(move, updateScrollbars: true);
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(instant: true);
        }
    }

    void IUIPressHandler.OnPress(bool pressed) => Press(pressed);

    void IUIDragHandler.OnDrag(Vector2 delta) => Drag(delta);

    void IUIScrollHandler.OnScroll(float delta) => Scroll(delta);

    protected internal override void OnLateUpdate()
    {
        var dt = World.Time.DeltaTime;
        if (IsDragging || dt <= 0f)
        {
            return;
        }

        if (springTarget is { } target)
        {
            var position = Transform.LocalPosition;
            var next = Vector3.Lerp(position, target, 1f - MathF.Exp(-SpringStrength * dt));
            if (Vector3.Distance(next, target) < 0.5f)
            {
                next = target;
                springTarget = null;
            }

            Move(new Vector2(next.X - position.X, next.Y - position.Y), updateScrollbars: true);
            moving = true;
            World.Frames.RequestNextFrame();
        }
        else if (momentum.LengthSquared() > 1f && DragEffect != UIDragEffect.None)
        {
            Move(Filter(momentum * dt), updateScrollbars: true);
            momentum *= MathF.Exp(-MomentumDamping * dt);
            moving = true;
            World.Frames.RequestNextFrame();
            if (RestrictWithinPanel && ConstrainOffset().LengthSquared() > 1e-6f)
            {
                momentum = Vector2.Zero;
                RestrictWithinBounds(DragEffect != UIDragEffect.MomentumAndSpring);
            }
        }
        else if (moving)
        {
            moving = false;
            momentum = Vector2.Zero;
            OnStoppedMoving?.Invoke();
        }
    }

    private Vector2 Filter(Vector2 delta) => Movement switch
    {
        UIScrollMovement.Horizontal => new Vector2(delta.X, 0f),
        UIScrollMovement.Vertical => new Vector2(0f, delta.Y),
        _ => delta,
    };

    /// <summary>How far the content must move (panel local units) to sit inside the clip area.</summary>
    private Vector2 ConstrainOffset()
    {
        var b = Bounds;
        var c = Panel.FinalClipRect;
        var offset = Vector2.Zero;
        if (Movement != UIScrollMovement.Vertical)
        {
            // Content that fits is held at the clip's left edge. Otherwise a gap on the left is
            // closed: with the content's edge at 0 and the clip's at -30, the offset is -30.
            if (b.Width <= c.Width || b.XMin > c.XMin)
            {
                offset.X = c.XMin - b.XMin;
            }
            else if (b.XMax < c.XMax)
            {
                offset.X = c.XMax - b.XMax;
            }
        }

        if (Movement != UIScrollMovement.Horizontal)
        {
            // The same for height, except that fitting content is held at the top edge.
            if (b.Height <= c.Height || b.YMax < c.YMax)
            {
                offset.Y = c.YMax - b.YMax;
            }
            else if (b.YMin > c.YMin)
            {
                offset.Y = c.YMin - b.YMin;
            }
        }

        return offset;
    }

    private void Move(Vector2 delta, bool updateScrollbars)
    {
        // A zero move also skips the scroll bars, so after a change of bounds alone
        // UpdateScrollbars has to be called directly.
        if (delta == Vector2.Zero)
        {
            return;
        }

        var panel = Panel;
        Transform.LocalPosition += new Vector3(delta, 0f);
        // The opposite shift keeps the clip area still on screen; both lines must use the same
        // delta.
        panel.ClipOffset -= delta;
        panel.NotifyClipMoved();
        if (updateScrollbars)
        {
            UpdateScrollbars(recalculateBounds: false);
        }
    }
}
