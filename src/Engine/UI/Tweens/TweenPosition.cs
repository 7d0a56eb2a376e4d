/*
 * Moves an object from its local position at the time of Begin to a given one, with Apply setting
 * the point between them.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Moves the local position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From;
    public Vector3 To;

    public static TweenPosition Begin(SceneObject target, float duration, Vector3 to)
    {
        var from = target.Transform.LocalPosition;
        var tween = Begin<TweenPosition>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    /// <summary>
    /// Lerp does not clamp, so a factor of 1.1 lands a tenth of the way past To.
    /// </summary>
    protected override void Apply(float easedFactor, bool isFinished) => Transform.LocalPosition = Vector3.Lerp(From, To, easedFactor);
}
