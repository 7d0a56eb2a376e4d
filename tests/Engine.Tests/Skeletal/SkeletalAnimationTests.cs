/*
 * Checks skeletons, their animation tracks and events, and the component that plays and draws
 * them. An AnimationState moves time forward in Update and writes the pose to a Skeleton only in
 * Apply, while SkeletonAnimation does both as frames pass. All tests share one small JSON
 * skeleton, whose numbers the expected values are worked out from.
 */
using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Skeletal;

namespace Fernwhistle.Engine.Tests.Skeletal;

public sealed class SkeletalAnimationTests
{
    /// <summary>
    /// Animated values build on the setup pose: "rotate" and "translate" are added to a bone's own
    /// values. An animation lasts until its last key, so "wave" takes 1 s and "grow" 0.5 s.
    /// </summary>
    private const string Json = """
        {
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 0, "y": 0, "rotation": 90, "length": 10, "width": 2, "color": "#ff0000" },
            { "name": "hand", "parent": "arm", "x": 10, "y": 0, "length": 4, "width": 4 }
          ],
          "animations": {
            "wave": {
              "bones": { "arm": { "rotate": [[0, 0], [1, -90]] } },
              "events": [[0.5, "ding", 3, 1.5, "half"]]
            },
            "grow": { "bones": { "hand": { "scale": [[0, 1, 1], [0.5, 2, 2]], "translate": [[0, 0, 0], [0.5, 5, 0]] } } }
          }
        }
        """;

    private static SkeletonData Data => SkeletonData.Parse(Json);

    [Fact]
    public void Bones_place_their_children_through_the_parents_rotation()
    {
        var skeleton = new Skeleton(Data);

        var hand = skeleton.FindBone("hand")!;

        // The hand sits 10 along the arm's x axis, and the arm's turn of 90 degrees carries (10,
        // 0) to (0, 10). Its own rotation is zero, so it shows the arm's.
        Assert.Equal(0f, hand.WorldPosition.X, 3);
        Assert.Equal(10f, hand.WorldPosition.Y, 3);
        Assert.Equal(90f, hand.WorldRotation, 3);
    }

    [Fact]
    public void Tracks_interpolate_between_keys_and_hold_after_the_last()
    {
        var skeleton = new Skeleton(Data);
        var state = new AnimationState(Data);
        state.SetAnimation(0, "grow", loop: false);

        // A quarter second is half-way to the key at 0.5 s: x is 10 + 2.5 = 12.5 and the scale is
        // 1.5.
        state.Update(0.25f);
        state.Apply(skeleton);
        var hand = skeleton.FindBone("hand")!;
        Assert.Equal((12.5f, 1.5f), (hand.X, hand.ScaleX));

        // Time is now 2.25 s, far past the last key, so the values stay at 10 + 5 = 15 and 2.
        state.Update(2f);
        state.Apply(skeleton);
        Assert.Equal((15f, 2f), (hand.X, hand.ScaleY));
    }

    [Fact]
    public void A_looping_entry_raises_its_event_and_completion_every_loop_at_its_time_scale()
    {
        var state = new AnimationState(Data);
        var heard = new List<string>();
        var entry = state.SetAnimation(0, "wave", loop: true);
        entry.TimeScale = 2f;
        entry.Event = (e, ev) => heard.Add($"{ev.Name} {ev.Int} {ev.Float} {ev.String}");
        state.Complete = e => heard.Add("complete " + e.Animation.Name);

        // A single long update crosses two loop ends. The events and completions inside it must
        // all be raised, in the order of their times, and not just the last ones.
        state.Update(1.2f);

        // 2.4 s of animation time: events at 0.5 and 1.5 and 2.5 (not yet), completions at 1 and 2.
        Assert.Equal(["ding 3 1.5 half", "complete wave", "ding 3 1.5 half", "complete wave"], heard);
        // The time within the loop is 2.4 - 2 = 0.4 s.
        Assert.Equal(0.4f, entry.AnimationTime, 3);
    }

    [Fact]
    public void A_single_play_completes_once_and_the_queued_entry_starts_after_its_delay()
    {
        var state = new AnimationState(Data);
        var heard = new List<string>();
        state.Start = e => heard.Add("start " + e.Animation.Name);
        state.Complete = e => heard.Add("complete " + e.Animation.Name);
        state.End = e => heard.Add("end " + e.Animation.Name);
        state.SetAnimation(0, "grow", loop: false);
        state.AddAnimation(0, "wave", loop: true, delay: 0.5f);

        // This step finishes "grow", and the delay of 0.5 s counts from its end. The next 0.3 s
        // leaves 0.2 s to wait, and the last 0.3 s overshoots that by 0.1 s, which becomes the new
        // entry's track time.
        state.Update(0.6f);
        state.Update(0.3f);
        Assert.Equal(["start grow", "complete grow", "end grow"], heard);
        state.Update(0.3f);

        Assert.Equal(["start grow", "complete grow", "end grow", "start wave"], heard);
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, 3);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(1, "fly", loop: false));
    }

    [Fact]
    public void The_component_animates_with_the_frame_and_draws_each_bone_as_a_turned_bar()
    {
        var host = new HeadlessHost(frameSeconds: 0.25f);
        var skeleton = host.World.CreateObject("hero").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonJson = Json;
        var updates = 0;
        skeleton.UpdateWorld = _ => updates++;
        // The handler edits the list of bones to draw, not the skeleton. Without the hand, and
        // with a root that has no length, only the arm's four corners remain.
        skeleton.OnInstructionsPrepared = instruction => instruction.Bones.RemoveAll(b => b.Name == "hand");

        skeleton.AnimationName = "wave";
        // Two frames of 0.25 s reach the middle of "wave", where the arm has turned by -45 from
        // its 90 degrees.
        host.Step(2);

        Assert.Equal(2, updates);
        Assert.Equal(45f, skeleton.Skeleton.FindBone("arm")!.Rotation, 3);
        var geometry = skeleton.GetGeometry();
        Assert.Equal(4, geometry.Count);
        // The arm bar from (0, -1) to (10, 1) in its bone space, turned by 45 degrees.
        var far = geometry.Vertices[2];
        // Corner 2 is the far end of the bar at its upper side: the length of 10 and half the
        // width of 2. The arm starts at the origin, so a rotation alone gives its place.
        var expected = Vector2.Transform(new Vector2(10f, 1f), Matrix3x2.CreateRotation(MathF.PI / 4f));
        Assert.Equal(expected.X, far.X, 3);
        Assert.Equal(expected.Y, far.Y, 3);
        Assert.Equal(255, geometry.Colors[0].R);
    }
}
