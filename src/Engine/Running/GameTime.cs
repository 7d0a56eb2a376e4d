namespace Fernwhistle.Engine.Running;

/// <summary>The clocks of one world: game time and frame delta, fixed step, real time, frame count.</summary>
public sealed class GameTime
{
    /// <summary>
    /// How early a wait or a delayed call may count as due. Delays and frame deltas are float
    /// seconds: a 0.3 s delay is 0.30000001 s, and three 0.1 s frames add up to 0.30000000 s, so
    /// an exact comparison would fire a frame late.
    /// </summary>
    internal const double DueTolerance = 1e-5;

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
