namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Where mixed frames go. Once started, the output alone calls <see cref="AudioMixer.Render"/> and so drives
/// the audio clock; disposing it stops the pulling.
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Start(AudioMixer mixer);
}
