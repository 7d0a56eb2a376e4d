using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Logging;
using Raylib_cs;

namespace Fernwhistle.Desktop.Audio;

/// <summary>
/// Plays the engine's mixer through raylib: one float stereo <see cref="AudioStream"/> at the mixer's rate whose
/// callback renders the mixer directly.
/// <para>
/// Why a callback and not polling <c>IsAudioStreamProcessed</c>/<c>UpdateAudioStream</c>: raylib calls the
/// stream callback from its mixing thread for exactly the frames the device is about to take, so latency is
/// about one device period (10-30 ms depending on the backend; ALSA asks for 1440 frames, 30 ms) plus what the
/// system mixer buffers, the audio clock advances with what the device really consumes, and a slow game frame
/// cannot starve the device. Polling would tie refills to the frame rate and need two stream sub-buffers of
/// lead (~40-70 ms) to survive frame hitches. The price is that the mixer runs on a native thread inside
/// raylib's audio lock: it must not call raylib, must not throw (a managed exception there ends the process)
/// and should not allocate, which the mixer honours.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The unmanaged callback carries no context pointer, so the mixer it renders lives here.
    private static AudioMixer? current;
    private static int callbackFailed;

    private AudioStream stream;
    private bool started;

    private RaylibAudioOutput()
    {
    }

    /// <summary>
    /// Opens the sound device. Without one (CI, a machine without sound) this logs one warning and returns a
    /// silent output whose audio clock follows real time, so everything else works unchanged.
    /// </summary>
    public static IAudioOutput Open()
    {
        AlsaErrorSilencer.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened: sound is off and the audio clock follows real time. Check the system's sound output and restart to hear sound.");
            return new SilentAudioOutput();
        }

        return new RaylibAudioOutput();
    }

    public void Start(AudioMixer mixer)
    {
        if (started)
        {
            throw new InvalidOperationException("The raylib audio output is already running.");
        }

        current = mixer;
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        started = true;
    }

    public void Dispose()
    {
        if (started)
        {
            // Unloading takes raylib's audio lock, so no callback is running once it returns.
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            started = false;
        }

        current = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            if (current is { } mixer)
            {
                mixer.Render(output);
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception ex)
        {
            output.Clear();
            if (Interlocked.Exchange(ref callbackFailed, 1) == 0)
            {
                Log.Exception(ex, "Audio mixing failed; the failed blocks play as silence (reported once)");
            }
        }
    }
}
