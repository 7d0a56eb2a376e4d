namespace Fernwhistle.Engine;

/// <summary>The clocks of one world: game time and frame delta, fixed step, real time, frame count.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time since the world started, as of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one (after clamping to <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame delta game time advances by, so a stall does not run a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds since the world started, from the host's clock.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float delta, double realtime)
    {
        DeltaTime = Math.Clamp(delta, 0f, MaximumDeltaTime);
        Time += DeltaTime;
        RealtimeSinceStartup = realtime;
        FrameCount++;
    }
}
