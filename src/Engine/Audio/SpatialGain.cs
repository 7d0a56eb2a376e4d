using System.Numerics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Left and right gain of a positional sound from its offset to the listener. The listener hears along the
/// world axes (+X is to its right). Gain falls off as 1/distance beyond <see cref="MinDistance"/>; pan is the
/// sideways share of the direction, and the near side keeps full gain so a centred sound is not quieter.
/// </summary>
internal static class SpatialGain
{
    public const float MinDistance = 1f;

    public static (float Left, float Right) From(Vector3 offset)
    {
        var distance = offset.Length();
        var attenuation = distance <= MinDistance ? 1f : MinDistance / distance;
        var pan = distance > 1e-6f ? Math.Clamp(offset.X / distance, -1f, 1f) : 0f;
        return (attenuation * Math.Min(1f, 1f - pan), attenuation * Math.Min(1f, 1f + pan));
    }
}
