/*
 * Checks decoding of WAV and Ogg data into AudioClip samples, and loading clips by path. WAV
 * inputs are built in memory from known ramps, so samples can be compared by value, while the Ogg
 * fixture is judged by its length and pitch. Bad data and bad paths share one contract: the result
 * is null and a warning names the clip. CaptureWarnings gathers those warnings, and LoadShipped
 * points the test's run at the shipped resources before loading.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    /// <summary>
    /// Format 1 is integer PCM and 3 is IEEE float, per the WAV format; the last row wraps PCM in
    /// the extensible header. Rates of 22050, 24000 and 44100 force resampling, and 48000 does not.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, 8, 1, 48000, false)]
    [InlineData((ushort)1, 16, 2, 48000, false)]
    [InlineData((ushort)1, 24, 1, 22050, false)]
    [InlineData((ushort)1, 32, 2, 44100, false)]
    [InlineData((ushort)3, 32, 1, 48000, false)]
    [InlineData((ushort)3, 64, 2, 24000, false)]
    [InlineData((ushort)1, 16, 2, 48000, true)]
    public void Wav_encodings_decode_to_the_same_sound_at_the_mixer_rate(ushort format, int bits, int channels, int rate, bool extensible)
    {
        // Left holds a slow rise, right its negative, so channel mix-ups and sign errors show.
        const int frames = 2205;
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            samples[i * channels] = 0.8f * i / frames;
            if (channels == 2)
            {
                samples[i * channels + 1] = -0.8f * i / frames;
            }
        }

        var clip = AudioClip.FromWav(WavFile.Write(samples, channels, rate, format, bits, extensible), "Audio/fixture");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        // The clip is stored at 48 kHz: 2205 frames at 22050 Hz become 4800, and at 44100 Hz they
        // become 2400.
        Assert.Equal((int)Math.Round(frames * 48000.0 / rate), clip.Frames);
        Assert.Equal(frames / (double)rate, clip.Length, 3);
        var middle = clip.Frames / 2;
        // Eight-bit samples have steps of about 1/128, or 0.008, so they need a wider margin than
        // the other depths.
        var tolerance = bits == 8 ? 0.02 : 0.001;
        // Halfway up a ramp to 0.8 the value is 0.4, whatever the resampling did to the frame
        // count.
        Assert.Equal(0.4, clip.Samples[middle * channels], tolerance);
        if (channels == 2)
        {
            Assert.Equal(-0.4, clip.Samples[middle * 2 + 1], tolerance);
        }
    }

    /// <summary>
    /// The cut at 48 bytes keeps the 12-byte RIFF header, the 12-byte junk chunk and the fmt chunk
    /// with its 8 + 16 bytes, and drops everything from the data chunk on.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWavFiles => new()
    {
        { "empty", [] },
        { "not RIFF", "OggS and more bytes"u8.ToArray() },
        { "no data chunk", WavFile.Write([0.1f], 1, 48000, 1, 16)[..48] },
        { "12-bit samples", WithBits(WavFile.Write([0.1f, 0.2f], 1, 48000, 1, 16), 12) },
    };

    [Theory]
    [MemberData(nameof(BrokenWavFiles))]
    public void Unreadable_wav_gives_null_and_a_warning_naming_it(string name, byte[] bytes)
    {
        var warnings = CaptureWarnings(() => Assert.Null(AudioClip.FromWav(bytes, "Audio/" + name)));

        Assert.Contains(warnings, w => w.Contains("Audio/" + name, StringComparison.Ordinal));
    }

    [Fact]
    public void Ogg_decodes_to_the_encoded_tone()
    {
        var clip = AudioClip.FromOgg(File.ReadAllBytes(TestClips.FixturePath("sine440.ogg")), "sine440");

        Assert.NotNull(clip);
        Assert.Equal(0.25, clip.Length, 2);
        // Counts upward zero crossings, one per cycle, so 440 × 0.25 gives 110; the range allows
        // two either way for the clip's edges. Indexing Samples by frame relies on the fixture
        // being mono.
        var rising = 0;
        for (var i = 1; i < clip.Frames; i++)
        {
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0)
            {
                rising++;
            }
        }

        Assert.InRange(rising, 108, 112); // 440 Hz for 0.25 s
    }

    [Fact]
    public void Truncated_ogg_gives_null_and_a_warning()
    {
        // The first 200 bytes still begin like an Ogg file, so the failure has to be noticed while
        // decoding, not by the signature.
        var bytes = File.ReadAllBytes(TestClips.FixturePath("sine440.ogg"))[..200];

        var warnings = CaptureWarnings(() => Assert.Null(AudioClip.FromOgg(bytes, "Audio/cut")));

        Assert.Contains(warnings, w => w.Contains("Audio/cut", StringComparison.Ordinal));
    }

    /// <summary>
    /// The extension is optional in the path, and the clip's name drops both folder and extension.
    /// </summary>
    [Theory]
    [InlineData("Audio/BGM_main", "BGM_main", 8.0)]
    [InlineData("Audio/BGM_intro", "BGM_intro", 2.0)]
    [InlineData("Audio/click.ogg", "click", 0.05)]
    public void Shipped_clips_load_by_path_with_their_file_name(string path, string name, double seconds)
    {
        var clip = LoadShipped(path);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(seconds, clip.Length, 2);
    }

    [Theory]
    [InlineData("Audio/no_such_clip")]
    [InlineData("../../../tests/Engine.Tests/Audio/Fixtures/sine440")] // exists, but outside the resources
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_path_gives_null_and_a_warning_naming_it(string path)
    {
        var warnings = CaptureWarnings(() => Assert.Null(LoadShipped(path)));

        Assert.Contains(warnings, w => w.Contains(path, StringComparison.Ordinal));
    }

    private AudioClip? LoadShipped(string path)
    {
        // AudioClip.Load takes no root, so the root has to be set on this test's run before the
        // call.
        run.Platform.AudioRoot = TestClips.ShippedResources();
        return AudioClip.Load(path);
    }

    /// <summary>
    /// Overwrites the two bytes at offset 46 in the array passed in and returns that same array, so
    /// callers should hand over a fresh one.
    /// </summary>
    private static byte[] WithBits(byte[] wav, ushort bits)
    {
        // fmt chunk follows the 12-byte junk chunk; bits per sample sit 14 bytes into its body.
        BitConverter.GetBytes(bits).CopyTo(wav, 12 + 12 + 8 + 14);
        return wav;
    }

    private static List<string> CaptureWarnings(Action action)
    {
        using var log = new LogCapture();
        action();
        // Copies the list before the capture is disposed on return.
        return [.. log.Warnings];
    }
}
