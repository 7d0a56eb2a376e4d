namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>: its time, speed and looping, and
/// the callbacks of its life: start, each completed loop (or the end of a single play), its events, its end.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public SkeletalAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>How fast this entry plays; 0 holds it, negative values are treated as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of track time before a queued entry starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played so far (beyond the duration while looping).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time in the animation that is shown: the track time, wrapped while looping.</summary>
    public float AnimationTime =>
        Animation.Duration <= 0f ? 0f : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    /// <summary>Whether a single play reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public Action<TrackEntry>? Start { get; set; }

    public Action<TrackEntry>? Complete { get; set; }

    public Action<TrackEntry>? End { get; set; }

    public Action<TrackEntry, SkeletonEvent>? Event { get; set; }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
