using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// Clips of the built-in resources keyed by the path exactly as the caller passed it, so replaying a
/// track costs no decoding. Paths come from scripts and may be nil: a null path names no clip.
/// </summary>
internal sealed class AudioClipCache
{
    // Longer than any clip takes to decode; past it a clip is decoded anew rather than waited for.
    private static readonly TimeSpan LongestDecoding = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> decoding = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip?> decoded = new(StringComparer.Ordinal);

    /// <summary>Keeps the first clip stored under a key; a null clip or key is ignored.</summary>
    public void Add(string? key, AudioClip? value)
    {
        if (key is not null && value is not null)
        {
            clips.TryAdd(key, value);
        }
    }

    /// <summary>
    /// Starts decoding the clip at <paramref name="path"/> on the thread pool, so that the first
    /// <see cref="Load"/> of it finds it decoded, or waits only for the rest of the decoding, instead of
    /// decoding it on the main thread in the middle of a frame.
    /// </summary>
    public void Preload(string path)
    {
        if (!clips.ContainsKey(path) && !decoding.ContainsKey(path))
        {
            decoding[path] = Task.Run(() =>
            {
                // A clip that is missing or cannot be looked up is left to the load, which says so where its
                // caller is, not in the middle of whatever else is logging then.
                try
                {
                    if (AudioClip.Exists(path))
                    {
                        decoded[path] = AudioClip.Load(path);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
            });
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

        var loaded = decoding.Remove(path, out var pending) && pending.Wait(LongestDecoding) && decoded.TryRemove(path, out var early)
            ? early
            : AudioClip.Load(path);
        if (loaded is not null)
        {
            clips[path] = loaded;
        }

        return loaded;
    }
}
