/*
 * Answers hover and press by starting a scale tween towards a multiple of the target's resting
 * scale, which ScaleTo records before its first tween and OnDisable restores.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI.Tweens;

namespace Fernwhistle.Engine.UI;

/// <summary>Scales <see cref="TweenTarget"/> (its own object when unset) up on hover and press.</summary>
public sealed class UIButtonScale : Component, IUIPressHandler, IUIHoverHandler
{
    public SceneObject? TweenTarget;
    public Vector3 Hover = new(1.1f, 1.1f, 1.1f);
    public Vector3 Pressed = new(1.05f, 1.05f, 1.05f);
    public float Duration = 0.2f;

    private Vector3 baseScale;
    private bool captured;
    private bool hovered;

    private SceneObject Target => TweenTarget ?? SceneObject;

    public void OnPress(bool pressed) => ScaleTo(pressed ? Pressed : (hovered ? Hover : Vector3.One));

    public void OnHover(bool isOver)
    {
        hovered = isOver;
        ScaleTo(isOver ? Hover : Vector3.One);
    }

    protected internal override void OnDisable()
    {
        if (captured)
        {
            // The tween is stopped first, since one still running would overwrite the restored
            // scale on its next update.
            if (Target.GetComponent<TweenScale>() is { } tween)
            {
                tween.Enabled = false;
            }

            Target.Transform.LocalScale = baseScale;
        }
    }

    private void ScaleTo(Vector3 factor)
    {
        // Captured once, so factors do not compound: from a base scale of 2, hover gives 2.2 and
        // press 2.1.
        if (!captured)
        {
            baseScale = Target.Transform.LocalScale;
            captured = true;
        }

        TweenScale.Begin(Target, Duration, baseScale * factor).Method = UITweenMethod.EaseInOut;
    }
}
