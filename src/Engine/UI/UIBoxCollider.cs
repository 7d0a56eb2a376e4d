using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Makes its object hit-testable by the UI camera: a rectangle in local units, sized to the
/// widget on the same object when attached and whenever that widget is resized (unless
/// <see cref="AutoFit"/> is cleared).
/// </summary>
public sealed class UIBoxCollider : Component
{
    public Vector2 Center;
    public Vector2 Size = new(100f, 100f);
    public bool AutoFit = true;

    public UIRect LocalRect => UIRect.FromCenter(Center, Size);

    public void FitToWidget(UIWidget widget)
    {
        if (!AutoFit)
        {
            return;
        }

        var r = widget.LocalRect;
        Center = r.Center;
        Size = r.Size;
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<UIWidget>() is { } widget)
        {
            FitToWidget(widget);
        }
    }
}
