/*
 * Steps a headless host in frames of 0.1 s and checks how animation state follows from parameters
 * and elapsed time. The first two tests feed an Animator the same JSON controller: one records the
 * order of states entered, the other looks at the skeleton animation that an entered state starts.
 * The third drives a LegacyAnimation with a keyed clip and reads the object's position back.
 * Expected values all come from the number of steps times the frame length.
 */
using System.Numerics;
using Fernwhistle.Engine.Animation;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Skeletal;

namespace Fernwhistle.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const string Controller = """
        {
          "start": "idle",
          "states": { "idle": { "length": 1, "loop": true }, "run": { "length": 0.5, "loop": true }, "jump": { "length": 0.4 } },
          "transitions": [
            { "from": "idle", "to": "run", "when": "speed", "above": 0.1 },
            { "from": "run", "to": "idle", "when": "speed", "below": 0.1 },
            { "from": "any", "to": "jump", "when": "jump" },
            { "from": "jump", "to": "idle" }
          ]
        }
        """;

    private readonly HeadlessHost host = new(frameSeconds: 0.1f);

    [Fact]
    public void Parameters_move_the_machine_between_states_and_a_trigger_is_used_once()
    {
        var animator = host.World.CreateObject("hero").AddComponent<Animator>();
        var entered = new List<string>();
        // Must be hooked up before the controller is assigned, or the entry into the start state
        // idle could go unrecorded.
        animator.StateEntered = entered.Add;
        animator.ControllerJson = Controller;

        animator.SetFloat("speed", 1f);
        host.Step();
        // The jump transition may start from any state, so a trigger that stayed set would enter
        // jump again; the expected list has it once.
        animator.SetTrigger("jump");
        host.Step();
        // Five frames make 0.5 s, enough for the 0.4 s jump to end and for idle to pass on to run.
        host.Step(5);
        animator.SetFloat("speed", 0f);
        host.Step(2);

        // jump ends after 0.4 s and goes to idle, which goes on to run while speed is 1; speed 0 brings idle back.
        Assert.Equal(["idle", "run", "jump", "idle", "run", "idle"], entered);
        Assert.Equal("idle", animator.CurrentState);
        Assert.Throws<ArgumentException>(() => animator.Play("swim"));
    }

    [Fact]
    public void Entering_a_state_plays_the_skeletons_animation_of_that_name()
    {
        var hero = host.World.CreateObject("hero");
        var skeleton = hero.AddComponent<SkeletonAnimation>();
        // The animation names match the controller's state names; that match is what links the two
        // components.
        skeleton.SkeletonJson = """{"bones":[{"name":"root"}],"animations":{"idle":{},"run":{"bones":{"root":{"rotate":[[0,0],[1,10]]}}}}}""";
        var animator = hero.AddComponent<Animator>();
        animator.ControllerJson = Controller;

        animator.SetFloat("speed", 1f);
        host.Step();

        Assert.Equal("run", skeleton.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_legacy_clip_moves_the_object_and_a_single_play_holds_its_end()
    {
        var box = host.World.CreateObject("box");
        var animation = box.AddComponent<LegacyAnimation>();
        var clip = new AnimationClip("slide");
        // The later key is added first, so the clip has to order keys by time and not by
        // insertion.
        clip.AddPositionKey(1f, new Vector3(10f, 0f, 0f));
        clip.AddPositionKey(0f, Vector3.Zero);
        var state = animation.AddClip(clip);

        Assert.True(animation.Play("slide"));
        // Five frames reach 0.5 s, halfway between the keys at 0 and 1 s, so x is 5.
        host.Step(5);
        Assert.Equal(5f, box.Transform.LocalPosition.X, 3);
        // Now 1.5 s in total, past the 1 s end: the object must hold x = 10 while the state
        // switches itself off.
        host.Step(10);

        Assert.Equal(10f, box.Transform.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);
        Assert.False(state.Enabled);
        // An unknown clip name gives false, unlike Animator.Play, which throws for an unknown
        // state.
        Assert.False(animation.Play("missing"));
    }
}
