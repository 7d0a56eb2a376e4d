/*
 * Animates a widget's whole-number width or height with two matching tweens: Begin captures the
 * current size as the start, and Apply writes the rounded blend.
 */
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Changes the width of the widget on the object.</summary>
public sealed class TweenWidth : UITweener
{
    public int From = 100;
    public int To = 100;

    public static TweenWidth Begin(SceneObject target, float duration, int to)
    {
        // Without a widget both ends are equal, and Apply leaves the object alone.
        var from = target.GetComponent<UIWidget>()?.Width ?? to;
        var tween = Begin<TweenWidth>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    protected override void Apply(float easedFactor, bool isFinished)
    {
        if (GetComponent<UIWidget>() is { } widget)
        {
            // Rounds because widths are whole numbers. Halves go to the even neighbour: 100 to 105
            // at 0.5 is 102.5, which gives 102.
            widget.Width = (int)MathF.Round(From + ((To - From) * easedFactor));
        }
    }
}

/// <summary>Changes the height of the widget on the object.</summary>
public sealed class TweenHeight : UITweener
{
    public int From = 100;
    public int To = 100;

    public static TweenHeight Begin(SceneObject target, float duration, int to)
    {
        var from = target.GetComponent<UIWidget>()?.Height ?? to;
        var tween = Begin<TweenHeight>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    protected override void Apply(float easedFactor, bool isFinished)
    {
        if (GetComponent<UIWidget>() is { } widget)
        {
            // Same rounding as the width: 100 to 103 at 0.5 is 101.5, which gives 102.
            widget.Height = (int)MathF.Round(From + ((To - From) * easedFactor));
        }
    }
}
