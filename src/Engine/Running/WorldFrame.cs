/*
 * Splits a frame into two calls the host makes in order: Step runs hooks, tasks and delayed calls,
 * then EndFrame runs the end-of-frame tasks, takes destroyed objects out and applies a pending
 * scene load. Both work through lists filled elsewhere in World: pendingStart by NeedsStart, the
 * three frame lists by Register and pendingRemoval by Destroy. A destroyed object can stay in its
 * lists until a removal pass, so the hook loops check each entry before calling it.
 */
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Running;

public sealed partial class World
{
    private const int MaxFixedStepsPerFrame = 8;

    /// <summary>
    /// Runs one frame: posted work, start hooks, fixed steps, the back key, per-frame hooks, tasks and delayed
    /// calls, late-frame hooks, end-of-frame tasks, then removal of destroyed objects and any
    /// scene load that was asked for.
    /// </summary>
    public void Step(float deltaSeconds, double realtimeSinceStartup)
    {
        // Comes first because posted work and hooks below may call CreateObject or Destroy, which
        // check the calling thread.
        MainThread.Adopt();
        Frames.BeginFrame();
        Time.Advance(deltaSeconds, realtimeSinceStartup);
        Dispatcher.RunPending();
        RunStarts();

        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        // Time short of a full step carries over: with a fixed step of 0.02, a frame of 0.05 runs
        // two steps and leaves 0.01. The 1e-9 lets a sum that rounding left just under a step
        // still count.
        while (fixedAccumulator + 1e-9 >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            RunFixed();
        }

        // At the limit the rest is dropped, so a slow frame cannot burden the next: 0.5 at a step
        // of 0.02 runs eight steps and discards 0.34.
        if (steps == MaxFixedStepsPerFrame)
        {
            fixedAccumulator = 0;
        }

        BackKey.Deliver(Input);
        RunUpdate();
        Tasks.RunFrame();
        Invocations.Run();
        // A second pass, so a component enabled by an update hook, task or delayed call starts
        // before this frame's late hooks.
        RunStarts();
        RunLate();
    }

    /// <summary>Ends the frame: end-of-frame tasks, removal of destroyed objects, pending scene loads.</summary>
    public void EndFrame()
    {
        // Tasks run before the removal so that what they destroy leaves in this same frame;
        // compaction waits until no hook loop is walking the lists by index.
        Tasks.RunEndOfFrame();
        RemoveDestroyed();
        Scenes.ApplyPendingLoad();
        updaters.Compact();
        lateUpdaters.Compact();
        fixedUpdaters.Compact();
    }

    private void RunStarts()
    {
        // Index loop: a start hook may enable more components, which then start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            if (!component.Started && component.IsActiveAndEnabled)
            {
                component.MarkStarted();
            }
        }

        // Components still inactive stay queued and start in a later pass, once enabled.
        pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    private void RunFixed()
    {
        // Counted up front, so entries appended by a hook wait for the next pass. Each call has
        // its own catch, so one failing component is logged and the others still run.
        var count = fixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var component = fixedUpdaters[i];
            if (component is not null && component.RunsFrameHooks)
            {
                try
                {
                    component.OnFixedUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{component.GetType().Name}.OnFixedUpdate on \"{component.Name}\"");
                }
            }
        }
    }

    private void RunUpdate()
    {
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var component = updaters[i];
            if (component is not null && component.RunsFrameHooks)
            {
                try
                {
                    component.OnUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{component.GetType().Name}.OnUpdate on \"{component.Name}\"");
                }
            }
        }
    }

    private void RunLate()
    {
        var count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var component = lateUpdaters[i];
            if (component is not null && component.RunsFrameHooks)
            {
                try
                {
                    component.OnLateUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{component.GetType().Name}.OnLateUpdate on \"{component.Name}\"");
                }
            }
        }
    }

    internal void EndFrameRemovals() => RemoveDestroyed();

    private void RemoveDestroyed()
    {
        if (pendingRemoval.Count == 0)
        {
            return;
        }

        // Copied and cleared first, so anything destroyed while the loop runs is queued for the
        // next pass instead of changing the list being walked.
        var removals = pendingRemoval.ToArray();
        pendingRemoval.Clear();
        foreach (var removed in removals)
        {
            switch (removed)
            {
                case Component component:
                    Unregister(component);
                    component.SceneObject.RemoveComponent(component);
                    break;
                case SceneObject sceneObject:
                    foreach (var component in sceneObject.RawComponents)
                    {
                        Unregister(component);
                    }

                    if (sceneObject.Transform.Parent is { } parent)
                    {
                        parent.RemoveDestroyedChild(sceneObject.Transform);
                    }
                    else
                    {
                        roots.Remove(sceneObject);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Register adds a component only to the lists whose hooks it overrides, so Remove has to
    /// accept one that is not in the list.
    /// </summary>
    private void Unregister(Component component)
    {
        updaters.Remove(component);
        lateUpdaters.Remove(component);
        fixedUpdaters.Remove(component);
    }
}
