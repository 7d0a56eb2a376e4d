using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Animation;

/// <summary>
/// Plays one clip at a time on its object's local position: Play(name) starts the clip from its beginning;
/// a clip that does not loop stops at its end and holds its last pose.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, ClipState> clips = new(StringComparer.Ordinal);
    private ClipState? playing;

    public bool IsPlaying => playing is { Enabled: true };

    public ClipState? this[string name] => clips.GetValueOrDefault(name);

    public ClipState AddClip(AnimationClip clip)
    {
        var state = new ClipState(clip);
        clips[clip.Name] = state;
        return state;
    }

    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var state))
        {
            return false;
        }

        if (playing is not null)
        {
            playing.Enabled = false;
        }

        playing = state;
        state.Time = 0f;
        state.Enabled = true;
        Transform.LocalPosition = state.Clip.PositionAt(0f);
        return true;
    }

    public void Stop()
    {
        if (playing is not null)
        {
            playing.Enabled = false;
        }
    }

    protected internal override void OnUpdate()
    {
        if (playing is not { Enabled: true } state)
        {
            return;
        }

        World.Frames.RequestNextFrame();
        state.Time += World.Time.DeltaTime * state.Speed;
        Transform.LocalPosition = state.Clip.PositionAt(state.ClipTime);
        if (!state.Clip.Loop && state.Time >= state.Clip.Length)
        {
            state.Enabled = false;
        }
    }
}
