namespace Fernwhistle.Engine.Animation;

/// <summary>One clip's playback in a <see cref="LegacyAnimation"/>: its time, speed and whether it plays.</summary>
public sealed class ClipState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public string Name => Clip.Name;

    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public bool Enabled { get; internal set; }

    /// <summary>Time over the clip's length.</summary>
    public float NormalizedTime => Clip.Length > 0f ? Time / Clip.Length : 0f;

    internal float ClipTime => Clip.Loop && Clip.Length > 0f ? Time % Clip.Length : Math.Min(Time, Clip.Length);
}
