using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Hosting;

/// <summary>
/// Drives a world one frame at a time. The window host and the headless host differ only in where
/// time comes from and what happens between the late-frame hooks and the end of the frame (drawing).
/// </summary>
public abstract class Host
{
    protected Host(World? world = null)
    {
        World = world ?? new World();
    }

    public World World { get; }

    private volatile bool quitRequested;

    /// <summary>Set to end the frame loop after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the loop to end after the current frame (the window closing, a quit button, a signal); any thread.</summary>
    public void RequestQuit()
    {
        quitRequested = true;
        World.Frames.Wake();
    }

    /// <summary>Runs one frame with the given delta and real time.</summary>
    protected void RunFrame(float deltaSeconds, double realtimeSinceStartup)
    {
        World.MakeCurrent();
        World.Step(deltaSeconds, realtimeSinceStartup);
        Render();
        World.EndFrame();
    }

    /// <summary>Draws the frame; called between the late-frame hooks and the end of the frame.</summary>
    protected virtual void Render()
    {
    }

    /// <summary>Ends the run: every object is destroyed so destruction hooks flush what they hold.</summary>
    public virtual void Shutdown() => World.Shutdown();
}
