using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Per-object delegates for the UI events of that object, attached on first use through
/// <see cref="Get"/>. <c>+=</c> adds a handler to the ones there; <c>=</c> replaces them.
/// </summary>
public sealed class UIEventListener : Component, IUIClickHandler, IUIPressHandler, IUIHoverHandler, IUIDragHandler,
    IUIDragStartHandler, IUIDragEndHandler, IUIScrollHandler, IUISelectHandler, IUIKeyHandler
{
    public Action<SceneObject>? onClick { get; set; }

    public Action<SceneObject, bool>? onPress { get; set; }

    public Action<SceneObject, bool>? onHover { get; set; }

    public Action<SceneObject, Vector2>? onDrag { get; set; }

    public Action<SceneObject>? onDragStart { get; set; }

    public Action<SceneObject>? onDragEnd { get; set; }

    public Action<SceneObject, float>? onScroll { get; set; }

    public Action<SceneObject, bool>? onSelect { get; set; }

    public Action<SceneObject, Key>? onKey { get; set; }

    /// <summary>Another object was dragged and let go over this one: (this object, the dragged one).</summary>
    public Action<SceneObject, SceneObject>? onDrop { get; set; }

    /// <summary>The listener of <paramref name="obj"/>, attached when it has none.</summary>
    public static UIEventListener Get(SceneObject obj) => obj.GetComponent<UIEventListener>() ?? obj.AddComponent<UIEventListener>();

    void IUIClickHandler.OnClick() => onClick?.Invoke(SceneObject);

    void IUIPressHandler.OnPress(bool pressed) => onPress?.Invoke(SceneObject, pressed);

    void IUIHoverHandler.OnHover(bool hovered) => onHover?.Invoke(SceneObject, hovered);

    void IUIDragHandler.OnDrag(Vector2 delta) => onDrag?.Invoke(SceneObject, delta);

    void IUIDragStartHandler.OnDragStart() => onDragStart?.Invoke(SceneObject);

    void IUIDragEndHandler.OnDragEnd() => onDragEnd?.Invoke(SceneObject);

    void IUIScrollHandler.OnScroll(float delta) => onScroll?.Invoke(SceneObject, delta);

    void IUISelectHandler.OnSelect(bool selected) => onSelect?.Invoke(SceneObject, selected);

    void IUIKeyHandler.OnKey(Key key) => onKey?.Invoke(SceneObject, key);
}
