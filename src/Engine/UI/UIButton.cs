/*
 * Turns pointer events into a tint fade and click callbacks. OnPress and OnHover pick a state and
 * pass it to SetState, which records the start and target colours and resets blend; OnUpdate then
 * moves the widget's colour along that fade. The normal colour has to be read before the first
 * tint covers it, so SetState and the DefaultColor getter both go through CaptureDefault.
 * OnDisable puts that colour back.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

public enum UIButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable object: needs a <see cref="UIBoxCollider"/> on its object; tints the widget on
/// <see cref="TweenTarget"/> (its own object when unset) for hover, press and disabled, easing over
/// <see cref="Duration"/>, and calls <see cref="OnClickActions"/> on click while enabled.
/// </summary>
public class UIButton : Component, IUIPressHandler, IUIHoverHandler, IUIClickHandler
{
    public SceneObject? TweenTarget;
    public UIColor HoverColor = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public UIColor PressedColor = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public UIColor DisabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float Duration = 0.2f;

    private UIColor defaultColor;
    private bool defaultCaptured;
    private UIColor fromColor;
    private UIColor toColor;
    /// <summary>
    /// Progress of the fade from 0 to 1; at 1 nothing is running and OnUpdate leaves the widget's
    /// colour alone.
    /// </summary>
    private float blend = 1f;
    private bool hovered;

    /// <summary>Handlers of a click, called in order.</summary>
    public List<Action> OnClickActions { get; } = [];

    public UIButtonState ButtonState { get; private set; }

    /// <summary>Enabled buttons have an enabled collider; disabling greys the target out.</summary>
    public bool IsEnabled
    {
        // Without a collider this is false, so presses, hover tints and clicks are ignored.
        get => GetComponent<UIBoxCollider>() is { Enabled: true } && Enabled;
        set
        {
            if (GetComponent<UIBoxCollider>() is { } collider)
            {
                collider.Enabled = value;
            }

            SetState(value ? (hovered ? UIButtonState.Hover : UIButtonState.Normal) : UIButtonState.Disabled, immediate: false);
        }
    }

    /// <summary>The tint of the normal state; read from the target widget when first needed.</summary>
    public UIColor DefaultColor
    {
        get
        {
            CaptureDefault();
            return defaultColor;
        }
        set
        {
            defaultColor = value;
            defaultCaptured = true;
            if (ButtonState == UIButtonState.Normal)
            {
                SetState(UIButtonState.Normal, immediate: true);
            }
        }
    }

    private UIWidget? TargetWidget => (TweenTarget ?? SceneObject).GetComponent<UIWidget>();

    public void SetState(UIButtonState state, bool immediate)
    {
        CaptureDefault();
        ButtonState = state;
        var widget = TargetWidget;
        if (widget is null)
        {
            return;
        }

        // Starting from the colour shown now, not the old state's colour, lets a change in
        // mid-fade continue without a jump.
        fromColor = widget.Color;
        toColor = state switch
        {
            UIButtonState.Hover => HoverColor,
            UIButtonState.Pressed => PressedColor,
            UIButtonState.Disabled => DisabledColor,
            _ => defaultColor,
        };
        // A zero or negative Duration finishes at once, which also keeps OnUpdate from dividing by
        // it.
        blend = immediate || Duration <= 0f ? 1f : 0f;
        if (blend >= 1f)
        {
            widget.Color = toColor;
        }
    }

    public virtual void OnPress(bool pressed)
    {
        if (IsEnabled)
        {
            SetState(pressed ? UIButtonState.Pressed : (hovered ? UIButtonState.Hover : UIButtonState.Normal), immediate: false);
        }
    }

    public virtual void OnHover(bool isOver)
    {
        // Recorded even while disabled or pressed, so a later release or re-enabling can choose
        // between Hover and Normal.
        hovered = isOver;
        if (IsEnabled && ButtonState != UIButtonState.Pressed)
        {
            SetState(isOver ? UIButtonState.Hover : UIButtonState.Normal, immediate: false);
        }
    }

    public virtual void OnClick()
    {
        if (!IsEnabled)
        {
            return;
        }

        // Runs over a copy, so a handler may add or remove actions; the change counts from the
        // next click.
        foreach (var action in OnClickActions.ToArray())
        {
            action();
        }
    }

    protected internal override void OnDisable()
    {
        // Without a captured colour there is nothing to restore, and a button in the Disabled
        // state keeps its tint.
        if (defaultCaptured && TargetWidget is { } widget && ButtonState != UIButtonState.Disabled)
        {
            widget.Color = defaultColor;
            ButtonState = UIButtonState.Normal;
            blend = 1f;
        }
    }

    protected internal override void OnUpdate()
    {
        if (blend >= 1f || TargetWidget is not { } widget)
        {
            return;
        }

        // With a Duration of 0.2 and frames of 0.05 seconds, blend grows by 0.25 and the fade
        // takes about four frames.
        blend = MathF.Min(1f, blend + (World.Time.DeltaTime / Duration));
        widget.Color = UIColor.Lerp(fromColor, toColor, blend);
    }

    private void CaptureDefault()
    {
        if (!defaultCaptured && TargetWidget is { } widget)
        {
            defaultColor = widget.Color;
            defaultCaptured = true;
        }
    }
}
