using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Marks where positional sounds are heard from: its object's world position is handed to the mixer each
/// frame. With several listeners the last one updated wins; with none, sounds are heard from the origin.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Global gain over all audio: 0 silences everything, 1 restores.</summary>
    public static float Volume
    {
        get => Audio.ListenerVolume;
        set => Audio.ListenerVolume = value;
    }

    private static AudioSystem Audio => RunContext.Require(nameof(AudioListener)).Audio;

    protected internal override void OnEnable() => World.Run.Audio.Mixer.ListenerPosition = Transform.Position;

    protected internal override void OnLateUpdate() => World.Run.Audio.Mixer.ListenerPosition = Transform.Position;
}
