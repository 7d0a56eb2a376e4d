using System.Numerics;
using Fernwhistle.Engine.Input;

namespace Fernwhistle.Engine.UI;

// Components of the hit object that implement these receive the matching pointer or key event.

public interface IUIClickHandler
{
    void OnClick();
}

public interface IUIPressHandler
{
    void OnPress(bool pressed);
}

public interface IUIHoverHandler
{
    void OnHover(bool hovered);
}

public interface IUIDragHandler
{
    /// <summary>Pointer movement since the last call, in design units.</summary>
    void OnDrag(Vector2 delta);
}

public interface IUIDragStartHandler
{
    void OnDragStart();
}

public interface IUIDragEndHandler
{
    void OnDragEnd();
}

public interface IUIScrollHandler
{
    /// <summary>Wheel movement; positive scrolls up.</summary>
    void OnScroll(float delta);
}

public interface IUISelectHandler
{
    void OnSelect(bool selected);
}

public interface IUIKeyHandler
{
    void OnKey(Key key);
}

public interface IUITextHandler
{
    /// <summary>Characters typed while the object is selected.</summary>
    void OnText(string text);
}
