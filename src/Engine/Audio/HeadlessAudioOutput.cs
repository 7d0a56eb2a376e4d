namespace Fernwhistle.Engine.Audio;

/// <summary>An output without device or thread: the audio clock moves only when the caller renders.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private AudioMixer? mixer;

    public void Start(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>Renders the next <paramref name="frames"/> frames and returns them interleaved (stereo).</summary>
    public float[] Render(int frames)
    {
        var buffer = new float[frames * AudioMixer.Channels];
        Render(buffer);
        return buffer;
    }

    public void Render(Span<float> interleaved) =>
        (mixer ?? throw new InvalidOperationException("Start the headless output with a mixer before rendering.")).Render(interleaved);

    public void Dispose() => mixer = null;
}
