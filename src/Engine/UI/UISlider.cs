using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A progress bar the player sets by pressing or dragging on the object's collider; the value
/// follows the pointer along the bar's background (or foreground) and a <see cref="Thumb"/> follows the value.
/// </summary>
public sealed class UISlider : UIProgressBar, IUIPressHandler, IUIDragHandler
{
    public Transform? Thumb;

    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            SetFromPointer();
            return;
        }

        OnDragFinished?.Invoke();
    }

    public void OnDrag(Vector2 delta) => SetFromPointer();

    /// <summary>Sets the value from a point in the bar widget's local space.</summary>
    public void SetFromLocalPoint(Vector2 local)
    {
        var bar = Background ?? Foreground;
        if (bar is null)
        {
            return;
        }

        var r = bar.LocalRect;
        var t = IsHorizontal ? (local.X - r.XMin) / MathF.Max(1f, r.Width) : (local.Y - r.YMin) / MathF.Max(1f, r.Height);
        Value = IsInverted ? 1f - t : t;
        MoveThumb(bar);
    }

    private void SetFromPointer()
    {
        var bar = Background ?? Foreground;
        var camera = SceneObject.GetComponentInParent<UIRoot>()?.SceneObject.GetComponentInChildren<UICamera>();
        if (bar is null || camera is null)
        {
            return;
        }

        var world = camera.ScreenToWorld(World.Input.PointerPosition);
        var local = bar.Transform.InverseTransformPoint(world);
        SetFromLocalPoint(new Vector2(local.X, local.Y));
    }

    private void MoveThumb(UIWidget bar)
    {
        if (Thumb is null)
        {
            return;
        }

        var r = bar.LocalRect;
        var t = IsInverted ? 1f - Value : Value;
        var local = IsHorizontal
            ? new Vector3(r.XMin + (r.Width * t), r.Center.Y, 0f)
            : new Vector3(r.Center.X, r.YMin + (r.Height * t), 0f);
        var world = bar.Transform.TransformPoint(local);
        var parentLocal = Thumb.Parent is null ? world : Thumb.Parent.InverseTransformPoint(world);
        Thumb.LocalPosition = new Vector3(parentLocal.X, parentLocal.Y, Thumb.LocalPosition.Z);
    }
}
