using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Whether the screen has a notch at the top, asked of the device once per run (the first time the
/// sides of a UI camera are computed) and logged. The program tells the engine how to ask.
/// </summary>
public sealed class UISafeArea
{
    /// <summary>The share of the half-height left to the top side of the safe area on a notched screen.</summary>
    public const float NotchedTopShare = 0.92f;

    private readonly Lock gate = new();
    private Func<bool>? hasNotch;
    private bool? answer;

    /// <summary>The current run's safe area.</summary>
    public static UISafeArea Current => RunContext.Require(nameof(UISafeArea)).Service(static _ => new UISafeArea());

    /// <summary>Asks the device; without a question the screen has no notch.</summary>
    public Func<bool>? NotchQuery
    {
        set
        {
            lock (gate)
            {
                hasNotch = value;
                answer = null;
            }
        }
    }

    /// <summary>The device's answer, asked on first use.</summary>
    public bool HasNotch
    {
        get
        {
            lock (gate)
            {
                if (answer is null)
                {
                    answer = hasNotch?.Invoke() ?? false;
                    Log.Message("hasNotch: " + answer.Value);
                }

                return answer.Value;
            }
        }
    }
}
