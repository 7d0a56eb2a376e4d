/*
 * Turns an object by blending each Euler angle separately, starting from the angles it has when
 * Begin is called.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Turns the object between two sets of Euler angles in degrees.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From;
    public Vector3 To;

    public static TweenRotation Begin(SceneObject target, float duration, Vector3 to)
    {
        var from = target.Transform.LocalEulerAngles;
        var tween = Begin<TweenRotation>(target, duration);
        tween.From = from;
        tween.To = to;
        return tween;
    }

    /// <summary>
    /// Angles are blended as plain numbers: 350 to 10 passes through 180, not through 0.
    /// </summary>
    protected override void Apply(float easedFactor, bool isFinished) => Transform.LocalEulerAngles = Vector3.Lerp(From, To, easedFactor);
}
