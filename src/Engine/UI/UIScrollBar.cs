using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A progress bar whose foreground is a thumb of <see cref="BarSize"/> (a share of the background's
/// length) that slides along the background by the value: at 0 it sits at the start, at 1 at the end.
/// Scroll views set the value; the thumb's size says how much of the content shows.
/// </summary>
public sealed class UIScrollBar : UIProgressBar
{
    [TemplateField] private float barSize = 0.25f;

    public float BarSize
    {
        get => barSize;
        set
        {
            barSize = Math.Clamp(value, 0f, 1f);
            ForceUpdate();
        }
    }

    public override void ForceUpdate()
    {
        if (Foreground is not { } thumb || Background is not { } track)
        {
            return;
        }

        var length = IsHorizontal ? track.Width : track.Height;
        var size = Math.Max(1, (int)MathF.Round(length * barSize));
        var travel = (length - size) * ((IsInverted ? 1f - Value : Value) - 0.5f);
        var centre = track.Transform.LocalPosition;
        if (IsHorizontal)
        {
            thumb.Width = size;
            thumb.Transform.LocalPosition = centre + new Vector3(travel, 0f, 0f);
        }
        else
        {
            thumb.Height = size;
            // The value grows downward, as a list scrolls.
            thumb.Transform.LocalPosition = centre + new Vector3(0f, -travel, 0f);
        }
    }
}
