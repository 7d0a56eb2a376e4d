using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Turns the world's pointer and keys into UI events, one input event at a time in the order they
/// happened: hover, press and release, click (a release over the pressed object that was not
/// dragged), drag in design units, wheel, and keys and typed text for the selected object. The
/// hit object is the deepest collider under the pointer that lies inside all clipping panels
/// above it, trying cameras from the highest depth down.
/// </summary>
internal sealed class UIEventSystem
{
    /// <summary>Pointer travel in window pixels before a press becomes a drag and can no longer click.</summary>
    public const float DragThresholdPixels = 5f;

    private readonly UISystem system;
    private SceneObject? pressed;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragging;
    private float pressPixelsPerUnit = 1f;

    public UIEventSystem(UISystem system)
    {
        this.system = system;
    }

    /// <summary>Hands out the frame's input events in the order they happened, then the hover of where the pointer ended.</summary>
    public void Process(World world, int screenWidth, int screenHeight)
    {
        var input = world.Input;
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    var pressedHit = Hover(e.Position, screenWidth, screenHeight, out var pixelsPerUnit);
                    Press(pressedHit, e.Position, pixelsPerUnit);
                    break;
                case InputEventKind.PointerMove:
                    Hover(e.Position, screenWidth, screenHeight, out _);
                    Drag(e.Position);
                    break;
                case InputEventKind.PointerUp:
                    Release(Hover(e.Position, screenWidth, screenHeight, out _));
                    break;
                case InputEventKind.Scroll when Hover(e.Position, screenWidth, screenHeight, out _) is { } scrolled:
                    UIEvents.Send(scrolled, static (h, d) => (h as IUIScrollHandler)?.OnScroll(d), e.Scroll.Y);
                    break;
                case InputEventKind.KeyPress when Selected() is { } selected:
                    UIEvents.Send(selected, static (h, k) => (h as IUIKeyHandler)?.OnKey(k), e.Key);
                    break;
                case InputEventKind.Text when Selected() is { } selected:
                    UIEvents.Send(selected, static (h, t) => (h as IUITextHandler)?.OnText(t), e.Text);
                    break;
            }
        }

        // Widgets move and appear without the pointer moving.
        Hover(input.PointerPosition, screenWidth, screenHeight, out _);
    }

    private SceneObject? Selected() =>
        system.SelectedObject is { } selected && EngineObject.IsAlive(selected) ? selected : null;

    /// <summary>The object under the point, which becomes the hovered one.</summary>
    private SceneObject? Hover(Vector2 position, int screenWidth, int screenHeight, out float pixelsPerUnit)
    {
        var hit = HitTest(position, screenWidth, screenHeight, out pixelsPerUnit);
        if (hit == system.HoveredObject)
        {
            return hit;
        }

        if (system.HoveredObject is { } old && EngineObject.IsAlive(old))
        {
            UIEvents.Send(old, static (h, _) => (h as IUIHoverHandler)?.OnHover(false), 0);
        }

        system.HoveredObject = hit;
        if (hit is not null)
        {
            UIEvents.Send(hit, static (h, _) => (h as IUIHoverHandler)?.OnHover(true), 0);
        }

        return hit;
    }

    /// <summary>The object under a window point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint, int screenWidth, int screenHeight, out float pixelsPerUnit)
    {
        pixelsPerUnit = 1f;
        var cameras = system.CamerasByDepth();
        for (var ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var camera = cameras[ci];
            if (!camera.UseEvents)
            {
                continue;
            }

            system.Walker.Collect(camera, screenWidth, screenHeight);
            var colliders = system.Walker.Colliders;
            for (var i = colliders.Count - 1; i >= 0; i--)
            {
                var entry = colliders[i];
                if (entry.Panel is { } panel && !panel.ScreenClipContains(screenPoint))
                {
                    continue;
                }

                if (!Matrix4x4.Invert(entry.LocalToScreen, out var screenToLocal))
                {
                    continue;
                }

                var local = UIDrawContext.ToScreen(screenToLocal, screenPoint.X, screenPoint.Y);
                if (entry.Collider!.LocalRect.Contains(local) && PassesHitCheck(entry.Collider.SceneObject, local))
                {
                    var root = camera.Root!;
                    pixelsPerUnit = screenHeight / (2f * camera.OrthographicSize) * root.Transform.LossyScale.Y;
                    return entry.Collider.SceneObject;
                }
            }
        }

        return null;
    }

    private static bool PassesHitCheck(SceneObject target, Vector2 local) =>
        target.GetComponent<UIWidget>() is not { HitCheck: { } check } || check(new Vector3(local, 0f));

    private void Press(SceneObject? hit, Vector2 position, float pixelsPerUnit)
    {
        pressed = hit;
        pressPosition = position;
        lastPosition = position;
        dragging = false;
        pressPixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        system.CurrentTouchObject = hit;

        if (system.SelectedObject != hit)
        {
            if (system.SelectedObject is { } old && EngineObject.IsAlive(old))
            {
                UIEvents.Send(old, static (h, _) => (h as IUISelectHandler)?.OnSelect(false), 0);
            }

            system.SelectedObject = hit;
            if (hit is not null)
            {
                UIEvents.Send(hit, static (h, _) => (h as IUISelectHandler)?.OnSelect(true), 0);
            }
        }

        if (hit is not null)
        {
            UIEvents.Send(hit, static (h, _) => (h as IUIPressHandler)?.OnPress(true), 0);
        }
    }

    private void Drag(Vector2 position)
    {
        if (pressed is null || !EngineObject.IsAlive(pressed) || position == lastPosition)
        {
            return;
        }

        if (!dragging)
        {
            if (Vector2.Distance(position, pressPosition) <= DragThresholdPixels)
            {
                return;
            }

            dragging = true;
            UIEvents.Send(pressed, static (h, _) => (h as IUIDragStartHandler)?.OnDragStart(), 0);
        }

        // Window y grows downwards, design y upwards.
        var delta = new Vector2(position.X - lastPosition.X, lastPosition.Y - position.Y) / pressPixelsPerUnit;
        lastPosition = position;
        if (EngineObject.IsAlive(pressed))
        {
            UIEvents.Send(pressed, static (h, d) => (h as IUIDragHandler)?.OnDrag(d), delta);
        }
    }

    private void Release(SceneObject? hit)
    {
        var target = pressed;
        var wasDragging = dragging;
        pressed = null;
        dragging = false;
        system.CurrentTouchObject = null;
        if (target is null || !EngineObject.IsAlive(target))
        {
            return;
        }

        UIEvents.Send(target, static (h, _) => (h as IUIPressHandler)?.OnPress(false), 0);
        if (wasDragging)
        {
            UIEvents.Send(target, static (h, _) => (h as IUIDragEndHandler)?.OnDragEnd(), 0);
            // What was dragged lands on the object under the pointer.
            if (hit is not null && hit != target && EngineObject.IsAlive(hit))
            {
                hit.GetComponent<UIEventListener>()?.onDrop?.Invoke(hit, target);
            }
        }
        else if (hit == target)
        {
            UIEvents.Click(target);
        }
    }
}
