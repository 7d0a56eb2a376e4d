using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

public enum UIProgressFill
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar showing <see cref="Value"/> (0 to 1) on its <see cref="Foreground"/>: a filled sprite gets
/// the value as its fill amount, any other widget is resized along the fill direction.
/// </summary>
public class UIProgressBar : Component
{
    public UIWidget? Foreground;
    public UIWidget? Background;
    public UIProgressFill FillDirection;

    /// <summary>Above 1, the value snaps to that many evenly spaced steps.</summary>
    public int NumberOfSteps;

    [TemplateField] private float value = 1f;
    private int fullSize = -1;

    /// <summary>Called with the new value whenever it changes.</summary>
    public Action<float>? OnChange { get; set; }

    /// <summary>Called when the player lets go of a bar they were setting by pointer.</summary>
    public Action? OnDragFinished { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (NumberOfSteps > 1)
            {
                v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            }

            if (v == this.value && fullSize >= 0)
            {
                return;
            }

            this.value = v;
            ForceUpdate();
            OnChange?.Invoke(v);
        }
    }

    public bool IsHorizontal => FillDirection is UIProgressFill.LeftToRight or UIProgressFill.RightToLeft;

    public bool IsInverted => FillDirection is UIProgressFill.RightToLeft or UIProgressFill.TopToBottom;

    /// <summary>Shows the current value on the foreground.</summary>
    public virtual void ForceUpdate()
    {
        switch (Foreground)
        {
            case UISprite { Type: UISpriteType.Filled } sprite:
                sprite.FillDirection = IsHorizontal ? UIFillDirection.Horizontal : UIFillDirection.Vertical;
                sprite.Invert = IsInverted;
                sprite.FillAmount = value;
                fullSize = 0;
                break;
            case { } widget:
                if (fullSize <= 0)
                {
                    fullSize = IsHorizontal ? widget.Width : widget.Height;
                }

                var size = (int)MathF.Round(fullSize * value);
                if (IsHorizontal)
                {
                    widget.Width = size;
                }
                else
                {
                    widget.Height = size;
                }

                break;
        }
    }

    protected internal override void OnStart() => ForceUpdate();
}
