/*
 * Publishes the engine's skeletal animation objects to Lua in two steps, one for classes and one
 * for callback kinds. Bind describes each class to a module builder as named getters, setters and
 * functions, mostly small lambdas that forward to the engine object. BindDelegateKinds tells a
 * machine's module how to turn a script function into the engine delegates that those callback
 * properties hold. The private helpers serve the functions that need a bone lookup, two results or
 * more than one statement. No state is kept here; what a script changes lives in the engine
 * objects.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Skeletal;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// The skeletal-animation module: the animated skeleton component, its animation state, track entries
/// and draw list, and the five callback kinds. Bones are reached by name through the component; an
/// event reaches a script as (entry, name, int, float, text).
/// </summary>
internal static class SkeletalBinding
{
    public const string ModuleName = "Skeletal";

    /// <summary>
    /// A Property given only a getter has no write path for scripts; one with a second lambda
    /// writes straight through to the engine object. Functions with plain typed lambdas leave
    /// argument and result handling to the builder, while those taking a call read numbered
    /// arguments, push results and return how many they pushed.
    /// </summary>
    public static void Bind(LuaModuleBuilder module)
    {
        // AddTo takes the scene object as its first argument, not a skeleton, since it creates the
        // component. HasBone is the only bone function here that answers for a missing name; the
        // others go through Find and throw.
        module.Class<SkeletonAnimation>(nameof(SkeletonAnimation))
            .Function("AddTo", (SceneObject go, string skeletonJson) => AddTo(go, skeletonJson))
            .Property("skeletonJson", s => s.SkeletonJson, (s, v) => s.SkeletonJson = v)
            .Property("AnimationName", s => s.AnimationName, (s, v) => s.AnimationName = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("timeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Property("AnimationState", s => s.AnimationState)
            .Property("UpdateLocal", s => s.UpdateLocal, (s, v) => s.UpdateLocal = v)
            .Property("UpdateWorld", s => s.UpdateWorld, (s, v) => s.UpdateWorld = v)
            .Property("UpdateComplete", s => s.UpdateComplete, (s, v) => s.UpdateComplete = v)
            .Property("OnRebuild", s => s.OnRebuild, (s, v) => s.OnRebuild = v)
            .Property("OnInstructionsPrepared", s => s.OnInstructionsPrepared, (s, v) => s.OnInstructionsPrepared = v)
            .Function("HasBone", (SkeletonAnimation s, string bone) => s.Skeleton.FindBone(bone) is not null)
            .Function("GetBoneWorldPosition", call => PushPair(call, Bone(call).WorldPosition.X, Bone(call).WorldPosition.Y))
            .Function("GetBoneWorldRotation", (SkeletonAnimation s, string bone) => Find(s, bone).WorldRotation)
            .Function("GetBoneRotation", (SkeletonAnimation s, string bone) => Find(s, bone).Rotation)
            .Function("SetBoneRotation", (SkeletonAnimation s, string bone, float degrees) => Find(s, bone).Rotation = degrees)
            .Function("SetBonePosition", (SkeletonAnimation s, string bone, float x, float y) => SetPosition(Find(s, bone), x, y))
            .Function("Step", (SkeletonAnimation s, float seconds) => s.Step(seconds))
            .ToText(s => $"SkeletonAnimation on {s.Name}");

        module.Class<AnimationState>(nameof(AnimationState))
            .Property("TimeScale", a => a.TimeScale, (a, v) => a.TimeScale = v)
            .Property("Start", a => a.Start, (a, v) => a.Start = v)
            .Property("Complete", a => a.Complete, (a, v) => a.Complete = v)
            .Property("End", a => a.End, (a, v) => a.End = v)
            .Property("Event", a => a.Event, (a, v) => a.Event = v)
            .Function("SetAnimation", (AnimationState a, int track, string name, bool loop) => a.SetAnimation(track, name, loop))
            .Function("AddAnimation", call =>
            {
                // Argument 1 is the state itself, so the script's own arguments start at 2: track,
                // animation name, loop flag and a float.
                var state = call.Get<AnimationState>(1);
                call.Push(state.AddAnimation(call.Get<int>(2), call.Get<string>(3), call.Get<bool>(4), call.Get<float>(5)));
                return 1;
            })
            .Function("GetCurrent", (AnimationState a, int track) => a.GetCurrent(track))
            .Function("ClearTrack", (AnimationState a, int track) => a.ClearTrack(track))
            .Function("ClearTracks", (AnimationState a) => a.ClearTracks())
            .ToText(a => "AnimationState");

        module.Class<TrackEntry>(nameof(TrackEntry))
            .Property("TrackIndex", e => e.TrackIndex)
            .Property("AnimationName", e => e.Animation.Name)
            .Property("Duration", e => e.Animation.Duration)
            .Property("Loop", e => e.Loop, (e, v) => e.Loop = v)
            .Property("TimeScale", e => e.TimeScale, (e, v) => e.TimeScale = v)
            .Property("TrackTime", e => e.TrackTime)
            .Property("IsComplete", e => e.IsComplete)
            .Property("Start", e => e.Start, (e, v) => e.Start = v)
            .Property("Complete", e => e.Complete, (e, v) => e.Complete = v)
            .Property("End", e => e.End, (e, v) => e.End = v)
            .Property("Event", e => e.Event, (e, v) => e.Event = v)
            .ToText(e => e.ToString());

        // Bones is edited in place, so Count changes after Remove. BoneName passes its index to
        // the list unchanged: with 3 bones the valid values are 0 to 2, not Lua's usual 1 to 3.
        module.Class<SkeletonRenderInstruction>(nameof(SkeletonRenderInstruction))
            .Property("Count", i => i.Bones.Count)
            .Function("BoneName", (SkeletonRenderInstruction i, int index) => i.Bones[index].Name)
            .Function("Remove", (SkeletonRenderInstruction i, string bone) => i.Bones.RemoveAll(b => b.Name == bone) > 0)
            .Function("MoveToEnd", (SkeletonRenderInstruction i, string bone) => MoveToEnd(i, bone))
            .ToText(i => $"{i.Bones.Count} bones to draw");
    }

    public static void BindDelegateKinds(LuaMachine machine)
    {
        // Two names share one delegate type, so the name, not the type, tells them apart. The
        // event kind uses Call with the event's values spread out, its numbers cast to 64-bit
        // types.
        machine.Module(ModuleName)
            .DelegateKind<Action<SkeletonAnimation>>("UpdateBonesDelegate", f => skeleton => f.Invoke(skeleton))
            .DelegateKind<Action<SkeletonAnimation>>("RendererDelegate", f => skeleton => f.Invoke(skeleton))
            .DelegateKind<Action<SkeletonRenderInstruction>>("InstructionDelegate", f => instruction => f.Invoke(instruction))
            .DelegateKind<Action<TrackEntry>>("TrackEntryDelegate", f => entry => f.Invoke(entry))
            .DelegateKind<Action<TrackEntry, SkeletonEvent>>("TrackEntryEventDelegate",
                f => (entry, e) => f.Call(entry, e.Name, (long)e.Int, (double)e.Float, e.String));
    }

    private static SkeletonAnimation AddTo(SceneObject go, string skeletonJson)
    {
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonJson = skeletonJson;
        return skeleton;
    }

    /// <summary>
    /// Turns a failed lookup into an error that names the bone, so callers can use the result
    /// without a null check.
    /// </summary>
    private static Bone Find(SkeletonAnimation s, string name) =>
        s.Skeleton.FindBone(name) ?? throw new ArgumentException($"The skeleton has no bone \"{name}\".", nameof(name));

    private static Bone Bone(LuaCall call) => Find(call.Get<SkeletonAnimation>(1), call.Get<string>(2));

    /// <summary>
    /// The push order is the order of the results, x before y, and the returned 2 must match the
    /// number of pushes.
    /// </summary>
    private static int PushPair(LuaCall call, float x, float y)
    {
        call.Push(x);
        call.Push(y);
        return 2;
    }

    /// <summary>
    /// Writes the bone's X and Y, whereas GetBoneWorldPosition reads WorldPosition, so the two are
    /// not a matching pair.
    /// </summary>
    private static void SetPosition(Bone bone, float x, float y)
    {
        bone.X = x;
        bone.Y = y;
    }

    /// <summary>
    /// Moves the first bone of that name only, whereas Remove drops every match. With a, b, c,
    /// moving a gives b, c, a; an unknown name leaves the list as it was and gives false.
    /// </summary>
    private static bool MoveToEnd(SkeletonRenderInstruction instruction, string name)
    {
        var index = instruction.Bones.FindIndex(b => b.Name == name);
        if (index < 0)
        {
            return false;
        }

        // Must be read before RemoveAt, after which the index points at the next bone or past the
        // end.
        var bone = instruction.Bones[index];
        instruction.Bones.RemoveAt(index);
        instruction.Bones.Add(bone);
        return true;
    }
}
