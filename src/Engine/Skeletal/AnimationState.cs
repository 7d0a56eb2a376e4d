namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// Plays animations on numbered tracks; higher tracks are applied over lower ones. Each track plays its
/// current entry and then the entries queued after it. The state's own callbacks hear every entry's life.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonData data;
    private readonly List<TrackEntry?> current = [];
    private readonly List<Queue<TrackEntry>> queued = [];

    public AnimationState(SkeletonData data)
    {
        this.data = data;
    }

    /// <summary>Multiplies every entry's speed.</summary>
    public float TimeScale { get; set; } = 1f;

    public Action<TrackEntry>? Start { get; set; }

    public Action<TrackEntry>? Complete { get; set; }

    public Action<TrackEntry>? End { get; set; }

    public Action<TrackEntry, SkeletonEvent>? Event { get; set; }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex < current.Count ? current[trackIndex] : null;

    /// <summary>Plays the animation on the track now, ending what played there and dropping what was queued.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = new TrackEntry(trackIndex, Find(animationName), loop, 0f);
        Track(trackIndex);
        queued[trackIndex].Clear();
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>Queues the animation after what the track plays; it starts <paramref name="delay"/> seconds after the previous one ended (at once when the track is empty).</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = new TrackEntry(trackIndex, Find(animationName), loop, delay);
        Track(trackIndex);
        if (current[trackIndex] is null)
        {
            Replace(trackIndex, entry);
        }
        else
        {
            queued[trackIndex].Enqueue(entry);
        }

        return entry;
    }

    /// <summary>Ends what plays on the track and drops what was queued.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= current.Count)
        {
            return;
        }

        queued[trackIndex].Clear();
        Replace(trackIndex, null);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < current.Count; i++)
        {
            ClearTrack(i);
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, raising events, completions and ends.</summary>
    public void Update(float delta)
    {
        for (var i = 0; i < current.Count; i++)
        {
            var entry = current[i];
            if (entry is null)
            {
                continue;
            }

            var step = delta * TimeScale * Math.Max(0f, entry.TimeScale);
            if (entry.Delay > 0f)
            {
                entry.Delay -= step;
                if (entry.Delay > 0f)
                {
                    continue;
                }

                step = -entry.Delay;
                entry.Delay = 0f;
                Raise(entry, Start, entry.Start);
            }

            Advance(entry, step);
            if (entry.IsComplete && queued[i].Count > 0)
            {
                Replace(i, queued[i].Dequeue());
            }
        }
    }

    /// <summary>Poses the skeleton for every track, lowest first.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var entry in current)
        {
            if (entry is { Delay: <= 0f })
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime);
            }
        }
    }

    private void Advance(TrackEntry entry, float step)
    {
        var duration = entry.Animation.Duration;
        var before = entry.TrackTime;
        if (!entry.Loop && before >= duration)
        {
            return;
        }

        var after = before + step;
        entry.TrackTime = after;
        if (duration <= 0f)
        {
            if (!entry.Loop && before == 0f && step > 0f)
            {
                Raise(entry, Complete, entry.Complete);
            }

            return;
        }

        // Events and completions between the two times, loop by loop.
        var loopStart = MathF.Floor(before / duration) * duration;
        while (loopStart <= after)
        {
            foreach (var e in entry.Animation.Events)
            {
                var at = loopStart + e.Time;
                if ((at > before && at <= after) || (before == 0f && at == 0f && step > 0f))
                {
                    Event?.Invoke(entry, e);
                    entry.Event?.Invoke(entry, e);
                }
            }

            var end = loopStart + duration;
            if (end > before && end <= after)
            {
                Raise(entry, Complete, entry.Complete);
            }

            if (!entry.Loop)
            {
                break;
            }

            loopStart = end;
        }
    }

    private void Replace(int trackIndex, TrackEntry? entry)
    {
        if (current[trackIndex] is { } previous)
        {
            Raise(previous, End, previous.End);
        }

        current[trackIndex] = entry;
        if (entry is not null && entry.Delay <= 0f)
        {
            Raise(entry, Start, entry.Start);
        }
    }

    private static void Raise(TrackEntry entry, Action<TrackEntry>? stateCallback, Action<TrackEntry>? entryCallback)
    {
        stateCallback?.Invoke(entry);
        entryCallback?.Invoke(entry);
    }

    private void Track(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (current.Count <= trackIndex)
        {
            current.Add(null);
            queued.Add(new Queue<TrackEntry>());
        }
    }

    private SkeletalAnimation Find(string name) =>
        data.FindAnimation(name) ?? throw new ArgumentException(
            $"The skeleton has no animation \"{name}\"; it has {string.Join(", ", data.Animations.Keys.Select(k => "\"" + k + "\""))}.", nameof(name));
}
