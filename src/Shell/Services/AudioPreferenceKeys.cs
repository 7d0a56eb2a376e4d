using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

/// <summary>Player-preference keys of the audio switches, shared by the music and the sound manager.</summary>
public static class AudioPreferenceKeys
{
    /// <summary>"Fernwhistle_BackSound": 1 while the background music is muted.</summary>
    public const string BackSound = AppConst.AppPrefix + "BackSound";

    /// <summary>"Fernwhistle_SoundEffect": 0 turns sound effects off; absent or 1 lets them play.</summary>
    public const string SoundEffect = AppConst.AppPrefix + "SoundEffect";
}
