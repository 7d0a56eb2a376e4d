using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI.Tweens;

/// <summary>
/// Base of the tweens: moves a factor from 0 to 1 (or back when reversed) over <see cref="Duration"/>
/// seconds of game time after <see cref="Delay"/>, eases it and hands it to <see cref="Apply"/>.
/// A tween that is played runs while its component is enabled; a finished <see cref="UITweenStyle.Once"/>
/// tween disables itself and calls <see cref="OnFinished"/>.
/// </summary>
public abstract class UITweener : Component
{
    public UITweenMethod Method;
    public UITweenStyle Style;
    public float Delay;
    public float Duration = 1f;

    /// <summary>Tweens of the same group are played together by a tween trigger.</summary>
    public int TweenGroup;

    private float factor;
    private float direction = 1f;
    private bool started;
    private double startTime;

    /// <summary>Called each time a run of a <see cref="UITweenStyle.Once"/> tween ends.</summary>
    public Action<UITweener>? OnFinished { get; set; }

    public float TweenFactor
    {
        get => factor;
        set => factor = Math.Clamp(value, 0f, 1f);
    }

    public UITweenDirection Direction => direction < 0f ? UITweenDirection.Reverse : UITweenDirection.Forward;

    public float AmountPerDelta => (Duration > 0f ? 1f / Duration : 1000f) * direction;

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        direction = forward ? 1f : -1f;
        Enabled = true;
    }

    public void Toggle() => Play(direction < 0f);

    /// <summary>Back to the start of the current direction, with the delay to wait again.</summary>
    public void ResetToBeginning()
    {
        started = false;
        factor = direction < 0f ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Applies the eased value of a linear factor.</summary>
    public void Sample(float linearFactor, bool isFinished)
    {
        var t = Math.Clamp(linearFactor, 0f, 1f);
        Apply(UIEasing.Apply(Method, t), isFinished);
    }

    protected abstract void Apply(float easedFactor, bool isFinished);

    protected internal override void OnUpdate()
    {
        var now = World.Time.Time;
        if (!started)
        {
            started = true;
            startTime = now + Delay;
        }

        // A tween moves every frame it runs; one still waiting out its delay is due at its start.
        if (now < startTime)
        {
            World.Frames.RequestFrameAt(startTime);
            return;
        }

        World.Frames.RequestNextFrame();
        factor += AmountPerDelta * World.Time.DeltaTime;
        switch (Style)
        {
            case UITweenStyle.Loop when factor > 1f:
                factor -= MathF.Floor(factor);
                break;
            case UITweenStyle.Loop when factor < 0f:
                factor += MathF.Ceiling(-factor);
                break;
            case UITweenStyle.PingPong when factor > 1f:
                factor = 2f - factor;
                direction = -direction;
                break;
            case UITweenStyle.PingPong when factor < 0f:
                factor = -factor;
                direction = -direction;
                break;
        }

        if (Style == UITweenStyle.Once && (factor >= 1f || factor <= 0f))
        {
            factor = Math.Clamp(factor, 0f, 1f);
            Sample(factor, true);
            started = false;
            Enabled = false;
            OnFinished?.Invoke(this);
            return;
        }

        Sample(factor, false);
    }

    /// <summary>The tween of type <typeparamref name="T"/> on an object (added if missing), set to run once from the start.</summary>
    protected static T Begin<T>(SceneObject target, float duration) where T : UITweener, new()
    {
        var tween = target.GetComponent<T>() ?? target.AddComponent<T>();
        tween.Duration = duration;
        tween.Style = UITweenStyle.Once;
        tween.direction = 1f;
        tween.started = false;
        tween.factor = 0f;
        tween.Enabled = true;
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }

        return tween;
    }
}
