using System.Diagnostics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Stands in for a missing sound device: a background thread renders and discards frames at real-time pace,
/// so the audio clock, scheduled starts and the ends of one-shots behave as with a device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(10);
    private const int MaxFramesPerRender = AudioMixer.SampleRate / 10;

    private readonly ManualResetEventSlim stopping = new();
    private Thread? thread;

    public void Start(AudioMixer mixer)
    {
        if (thread is not null)
        {
            throw new InvalidOperationException("The silent audio output is already running.");
        }

        thread = new Thread(() => Run(mixer)) { IsBackground = true, Name = "Silent audio output" };
        thread.Start();
    }

    public void Dispose()
    {
        stopping.Set();
        thread?.Join(TimeSpan.FromSeconds(1));
        thread = null;
    }

    private void Run(AudioMixer mixer)
    {
        var buffer = new float[MaxFramesPerRender * AudioMixer.Channels];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!stopping.IsSet)
        {
            // Catch up with the wall clock rather than counting periods, so late wake-ups do not make time drift.
            var due = clock.Elapsed.Ticks * AudioMixer.SampleRate / TimeSpan.TicksPerSecond;
            while (rendered < due)
            {
                var frames = (int)Math.Min(due - rendered, MaxFramesPerRender);
                mixer.Render(buffer.AsSpan(0, frames * AudioMixer.Channels));
                rendered += frames;
            }

            stopping.Wait(Period);
        }
    }
}
