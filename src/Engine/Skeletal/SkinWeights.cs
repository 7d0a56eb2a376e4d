using System.Numerics;

namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// How one skinned point follows a skeleton: up to four bones, each holding the point at an offset
/// in its own space with a weight. The point's place is the weighted sum of where each bone puts it.
/// </summary>
public sealed class SkinWeights
{
    /// <summary>The most bones one point follows.</summary>
    public const int MaxInfluences = 4;

    private readonly List<(string Bone, Vector2 Offset, float Weight)> influences = [];

    public int InfluenceCount => influences.Count;

    public float TotalWeight => influences.Sum(i => i.Weight);

    /// <summary>Makes <paramref name="bone"/> hold the point at <paramref name="offset"/> in its space.</summary>
    public void Add(string bone, Vector2 offset, float weight)
    {
        if (influences.Count == MaxInfluences)
        {
            throw new InvalidOperationException($"A point follows at most {MaxInfluences} bones; \"{bone}\" is one too many.");
        }

        if (weight < 0f || !float.IsFinite(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "A bone's weight must be a finite number of zero or more.");
        }

        influences.Add((bone, offset, weight));
    }

    /// <summary>Scales the weights so they add up to 1 (left alone when they add up to 0).</summary>
    public void Normalize()
    {
        var total = TotalWeight;
        if (total <= 0f)
        {
            return;
        }

        for (var i = 0; i < influences.Count; i++)
        {
            influences[i] = influences[i] with { Weight = influences[i].Weight / total };
        }
    }

    /// <summary>The point in the skeleton's space for the bones' current world transforms.</summary>
    public Vector2 PositionIn(Skeleton skeleton)
    {
        var position = Vector2.Zero;
        foreach (var (name, offset, weight) in influences)
        {
            var bone = skeleton.FindBone(name) ?? throw new ArgumentException($"The skeleton has no bone \"{name}\" for this point to follow.", nameof(skeleton));
            position += Vector2.Transform(offset, bone.World) * weight;
        }

        return position;
    }
}
