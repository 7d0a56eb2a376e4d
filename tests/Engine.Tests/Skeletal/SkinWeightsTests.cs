/*
 * Checks how a point bound to skeleton bones is placed. Each test fills a SkinWeights with bone
 * names, offsets in the bone's own space and raw weights, then asks for the point's position in a
 * Skeleton parsed from the shared JSON. Weights are normalized before the position is read, so
 * they may be added in whatever proportion is handy.
 */
using System.Numerics;
using Fernwhistle.Engine.Skeletal;

namespace Fernwhistle.Engine.Tests.Skeletal;

public sealed class SkinWeightsTests
{
    private const string Json = """
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "y": 0, "rotation": 90 } ] }
        """;

    [Fact]
    public void A_point_lies_between_where_its_bones_put_it_by_their_weights()
    {
        var skeleton = new Skeleton(SkeletonData.Parse(Json));
        var point = new SkinWeights();
        point.Add("root", new Vector2(2f, 0f), 1f);
        point.Add("arm", new Vector2(2f, 0f), 3f);

        // Weights 1 and 3 become 0.25 and 0.75, so x is 0.25 * 2 + 0.75 * 10 = 8.
        point.Normalize();
        var position = point.PositionIn(skeleton);

        // The root holds it at (2, 0); the arm, turned a quarter, at (10, 2): a quarter and three quarters of the way.
        Assert.Equal(1f, point.TotalWeight, 5);
        Assert.Equal(8f, position.X, 3);
        Assert.Equal(1.5f, position.Y, 3);
    }

    [Fact]
    public void A_point_follows_at_most_four_bones_and_only_bones_the_skeleton_has()
    {
        var point = new SkinWeights();
        for (var i = 0; i < SkinWeights.MaxInfluences; i++)
        {
            point.Add("root", Vector2.Zero, 1f);
        }

        Assert.Throws<InvalidOperationException>(() => point.Add("root", Vector2.Zero, 1f));
        var stray = new SkinWeights();
        // An unknown bone name is accepted here, since no skeleton is involved yet; PositionIn is
        // where it fails.
        stray.Add("tail", Vector2.Zero, 1f);
        Assert.Contains("\"tail\"", Assert.Throws<ArgumentException>(() => stray.PositionIn(new Skeleton(SkeletonData.Parse(Json)))).Message);
    }
}
