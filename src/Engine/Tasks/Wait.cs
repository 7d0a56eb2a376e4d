namespace Fernwhistle.Engine.Tasks;

/// <summary>Values a frame-stepped task yields to say what it waits for.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (same as yielding null).</summary>
    public static readonly object? NextFrame;

    /// <summary>Resume at the end of this frame, after every late-frame hook.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    public static WaitForSeconds Seconds(double seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>Resume at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
