using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Makes its object hit-testable by the UI camera: the rectangle of the widget on the same object
/// while <see cref="AutoFit"/> is set (so it follows every resize), else <see cref="Size"/> around
/// <see cref="Center"/> in local units.
/// </summary>
public sealed class UIBoxCollider : Component
{
    public Vector2 Center;
    public Vector2 Size = new(100f, 100f);
    public bool AutoFit = true;

    // Read when hit-testing rather than copied at attach time, so an object made from a template,
    // whose widget size is set after the collider exists, still gets the right rectangle.
    public UIRect LocalRect => AutoFit && GetComponent<UIWidget>() is { } widget ? widget.LocalRect : UIRect.FromCenter(Center, Size);
}
