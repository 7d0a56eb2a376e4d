using System.Numerics;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// One looping music source on the manager host and sound effects, each behind a persisted on/off switch;
/// registered as "SoundManager".
/// </summary>
public sealed class SoundManager : Manager
{
    private readonly AudioClipCache sounds = new();
    private AudioSource? audio;
    private PlayerPreferences? preferences;

    /// <summary>Where the switches are read; the user's player preferences unless a test supplies its own.</summary>
    internal PlayerPreferences Preferences
    {
        get => preferences ??= World.Run.Preferences;
        set => preferences = value;
    }

    // The host's template carries the source; a host built without one gets it on first use, so music
    // still plays and a host nobody plays music on keeps exactly the components it was built with.
    private AudioSource Source
    {
        get
        {
            if (!EngineObject.IsAlive(audio))
            {
                audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            }

            return audio!;
        }
    }

    public void Add(string? key, AudioClip? value) => sounds.Add(key, value);

    public AudioClip? Get(string? key) => sounds.Get(key);

    /// <inheritdoc cref="MusicManager.LoadAudioClip"/>
    public AudioClip? LoadAudioClip(string? path) => sounds.Load(path);

    /// <summary>(Stored integer under "Fernwhistle_BackSound", default 1) == 1.</summary>
    public bool CanPlayBackSound() => Preferences.GetInt(AudioPreferenceKeys.BackSound, 1) == 1;

    /// <summary>(Stored integer under "Fernwhistle_SoundEffect", default 1) == 1: effects play unless the key holds another value.</summary>
    public bool CanPlaySoundEffect() => Preferences.GetInt(AudioPreferenceKeys.SoundEffect, 1) == 1;

    /// <summary>
    /// With <paramref name="canPlay"/> plays <paramref name="name"/> looping (a clip whose name it contains
    /// keeps playing); without, stops the source, clears its clip and gives the memory back.
    /// </summary>
    public void PlayBacksound(string? name, bool canPlay)
    {
        var source = Source;
        var alreadyThere = source.Clip is { } current && name is not null && name.Contains(current.Name, StringComparison.Ordinal);
        if (!canPlay)
        {
            source.Stop();
            source.Clip = null;
            Util.ClearMemory();
        }
        else if (!alreadyThere)
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
        }
    }

    /// <summary>Plays the clip once from a world position at full volume when sound effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (CanPlaySoundEffect())
        {
            World.Run.Audio.PlayClipAtPoint(clip, position, 1f);
        }
    }

    protected override void OnStart()
    {
        audio = GetComponent<AudioSource>();
    }
}
