/*
 * Fades by having Begin capture the current alpha as the start, and Apply write the blended value
 * for each eased factor.
 */
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Fades the widget or, failing that, the panel on the object.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From = 1f;
    public float To = 1f;

    public static TweenAlpha Begin(SceneObject target, float duration, float to)
    {
        // Looks for a widget before a panel, the same order as Apply, so the start value comes
        // from the component that will be written.
        var from = target.GetComponent<UIWidget>()?.Alpha ?? target.GetComponent<UIPanel>()?.Alpha ?? 1f;
        var tween = Begin<TweenAlpha>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    protected override void Apply(float easedFactor, bool isFinished)
    {
        var value = From + ((To - From) * easedFactor);
        if (GetComponent<UIWidget>() is { } widget)
        {
            widget.Alpha = value;
        }
        else if (GetComponent<UIPanel>() is { } panel)
        {
            panel.Alpha = value;
        }
    }
}
