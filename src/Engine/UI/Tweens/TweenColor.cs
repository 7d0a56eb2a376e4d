/*
 * Tints a widget: Begin takes its current colour as the start, and Apply writes the blend for each
 * eased factor.
 */
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Tints the widget on the object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenColor : UITweener
{
    public UIColor From = UIColor.White;
    public UIColor To = UIColor.White;

    public static TweenColor Begin(SceneObject target, float duration, UIColor to)
    {
        // Without a widget the start is white, and Apply then has nothing to write.
        var from = target.GetComponent<UIWidget>()?.Color ?? UIColor.White;
        var tween = Begin<TweenColor>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    protected override void Apply(float easedFactor, bool isFinished)
    {
        if (GetComponent<UIWidget>() is { } widget)
        {
            widget.Color = UIColor.Lerp(From, To, easedFactor);
        }
    }
}
