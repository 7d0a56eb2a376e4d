/*
 * Maps linear progress to eased progress with sine curves and a bounce; UITweener.Sample clamps
 * the input to 0..1 before calling in, and an unlisted method stays linear.
 */
namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>Easing curves from a linear factor 0..1 to an eased one (bounces overshoot nowhere).</summary>
public static class UIEasing
{
    public static float Apply(UITweenMethod method, float t) => method switch
    {
        UITweenMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - t)),
        UITweenMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
        UITweenMethod.EaseInOut => t - (MathF.Sin(2f * MathF.PI * t) / (2f * MathF.PI)),
        UITweenMethod.BounceIn => 1f - BounceOut(1f - t),
        UITweenMethod.BounceOut => BounceOut(t),
        _ => t,
    };

    /// <summary>
    /// Four arcs of one parabola, each shifted to its own centre and raised so that neighbours meet
    /// at 1. For t = 0.5 the second applies: 0.5 - 1.5 / 2.75 is about -0.045, giving about 0.766.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
