/*
 * Scales an object from its local scale at the time of Begin to a given one, with Apply blending
 * each axis on its own.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Scales the object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    public static TweenScale Begin(SceneObject target, float duration, Vector3 to)
    {
        var from = target.Transform.LocalScale;
        var tween = Begin<TweenScale>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    /// <summary>
    /// Halfway from 1 to 3 an axis is 2; factors beyond 1 overshoot To.
    /// </summary>
    protected override void Apply(float easedFactor, bool isFinished) => Transform.LocalScale = Vector3.Lerp(From, To, easedFactor);
}
