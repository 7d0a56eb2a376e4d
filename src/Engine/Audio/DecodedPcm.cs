namespace Fernwhistle.Engine.Audio;

/// <summary>Interleaved float samples as a decoder delivers them, before conversion to the mixer's format.</summary>
internal sealed record DecodedPcm(float[] Samples, int Channels, int SampleRate);
