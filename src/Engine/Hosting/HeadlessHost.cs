using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Hosting;

/// <summary>
/// A host with no window for tests and tools: every frame advances game and real time by a fixed
/// step chosen by the caller, so a test that waits out a time-out runs in milliseconds and the same
/// way every time.
/// </summary>
public class HeadlessHost(float frameSeconds = 1f / 60f, World? world = null) : Host(world)
{
    private double realtime;

    /// <summary>The delta each frame advances by unless a step names its own.</summary>
    public float FrameSeconds { get; set; } = frameSeconds;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepBy(FrameSeconds);
        }
    }

    /// <summary>Runs one frame that advances time by <paramref name="deltaSeconds"/>.</summary>
    public void StepBy(float deltaSeconds)
    {
        realtime += deltaSeconds;
        RunFrame(deltaSeconds, realtime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = World.Time.Time + seconds - 1e-9;
        while (World.Time.Time < end)
        {
            StepBy(FrameSeconds);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            StepBy(FrameSeconds);
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, pausing a millisecond of real time between frames so
    /// work on other threads (sockets, downloads) can finish; fails after <paramref name="timeout"/>.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"The condition did not hold within {timeout.TotalSeconds:0.#} s.");
            }

            StepBy(FrameSeconds);
            Thread.Sleep(TimeSpan.FromMilliseconds(1));
        }
    }
}
