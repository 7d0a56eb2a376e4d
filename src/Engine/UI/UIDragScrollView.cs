using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>Put on rows of a scroll view (with their colliders): their presses, drags and wheel move the view.</summary>
public sealed class UIDragScrollView : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    /// <summary>The view to move; found among the ancestors when not set.</summary>
    public UIScrollView? ScrollView;

    public void OnPress(bool pressed) => Find()?.Press(pressed);

    public void OnDrag(Vector2 delta) => Find()?.Drag(delta);

    public void OnScroll(float delta) => Find()?.Scroll(delta);

    private UIScrollView? Find()
    {
        if (ScrollView is null || !IsAlive(ScrollView))
        {
            ScrollView = Transform.Parent?.SceneObject.GetComponentInParent<UIScrollView>();
        }

        return ScrollView is { IsActiveAndEnabled: true } view ? view : null;
    }
}
