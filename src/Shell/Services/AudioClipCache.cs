using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// Clips of the built-in resources keyed by the path exactly as the caller passed it, so replaying a
/// track costs no decoding. Paths come from scripts and may be nil: a null path names no clip.
/// </summary>
internal sealed class AudioClipCache
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>Keeps the first clip stored under a key; a null clip or key is ignored.</summary>
    public void Add(string? key, AudioClip? value)
    {
        if (key is not null && value is not null)
        {
            clips.TryAdd(key, value);
        }
    }

    public AudioClip? Get(string? key) => key is not null && clips.TryGetValue(key, out var clip) ? clip : null;

    /// <summary>The cached clip, else the one loaded from the built-in resources (cached when found), else null.</summary>
    public AudioClip? Load(string? path)
    {
        if (path is null)
        {
            return null;
        }

        if (clips.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var loaded = AudioClip.Load(path);
        if (loaded is not null)
        {
            clips[path] = loaded;
        }

        return loaded;
    }
}
