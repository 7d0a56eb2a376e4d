using System.Numerics;

namespace Fernwhistle.Engine.Animation;

/// <summary>Keyframes of an object's local position over time, linear between keys; a clip for <see cref="LegacyAnimation"/>.</summary>
public sealed class AnimationClip(string name)
{
    private readonly List<(float Time, Vector3 Position)> keys = [];

    public string Name { get; } = name;

    public bool Loop { get; set; }

    /// <summary>The time of the last key.</summary>
    public float Length => keys.Count == 0 ? 0f : keys[^1].Time;

    /// <summary>Adds a key; keys are kept in time order.</summary>
    public void AddPositionKey(float time, Vector3 position)
    {
        var at = keys.FindIndex(k => k.Time > time);
        keys.Insert(at < 0 ? keys.Count : at, (time, position));
    }

    public Vector3 PositionAt(float time)
    {
        if (keys.Count == 0)
        {
            return Vector3.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Position;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (time < keys[i].Time)
            {
                var (t0, p0) = keys[i - 1];
                var (t1, p1) = keys[i];
                return Vector3.Lerp(p0, p1, (time - t0) / (t1 - t0));
            }
        }

        return keys[^1].Position;
    }
}
