using System.Numerics;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Services;

public sealed partial class MusicManager
{
    /// <summary>Plays the clip once from a world position on a temporary source; the music mute does not apply.</summary>
    public void Play(AudioClip? clip, Vector3 position, float volume) => World.Run.Audio.PlayClipAtPoint(clip, position, volume);

    /// <summary>Plays a clip already in the cache (never loads); an unknown name does nothing.</summary>
    public void PlaySfx(string? name, Vector3 position, float volume)
    {
        if (Get(name) is { } clip)
        {
            Play(clip, position, volume);
        }
    }
}
