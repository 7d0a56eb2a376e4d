/*
 * Publishes two animation systems to Lua: the state-driven Animator, registered at once, and the
 * legacy clip player, whose three classes are registered through deferred callbacks. Scripts using
 * the legacy side create a clip, add keys to it, hand it to the player and then adjust playback
 * through a named state. The binding keeps no state of its own.
 */
using System.Numerics;
using Fernwhistle.Engine.Animation;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Engine.Animator at start; the legacy Animation with its AnimationClip and AnimationState on first use
/// (add the component with Util.AddComponent(go, "Fernwhistle.Engine", "Animation.LegacyAnimation")).
/// </summary>
internal static class EngineAnimationBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // The controller property carries the ControllerJson value rather than a controller
        // object. currentState and normalizedTime have no setter, so a script changes state
        // through Play or by way of triggers and parameters. stateEntered can be assigned.
        module.Class<Animator>(nameof(Animator))
            .Property("controller", a => a.ControllerJson, (a, v) => a.ControllerJson = v)
            .Property("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Property("currentState", a => a.CurrentState)
            .Property("normalizedTime", a => a.NormalizedTime)
            .Property("stateEntered", a => a.StateEntered, (a, v) => a.StateEntered = v)
            .Function("Play", (Animator a, string state) => a.Play(state))
            .Function("SetTrigger", (Animator a, string name) => a.SetTrigger(name))
            .Function("ResetTrigger", (Animator a, string name) => a.ResetTrigger(name))
            .Function("SetBool", (Animator a, string name, bool value) => a.SetBool(name, value))
            .Function("GetBool", (Animator a, string name) => a.GetBool(name))
            .Function("SetFloat", (Animator a, string name, float value) => a.SetFloat(name, value))
            .Function("GetFloat", (Animator a, string name) => a.GetFloat(name))
            .Function("SetInteger", (Animator a, string name, int value) => a.SetInteger(name, value))
            .Function("GetInteger", (Animator a, string name) => a.GetInteger(name))
            .ToText(a => $"Animator ({a.CurrentState})");

        // The script name is Animation while the C# type is LegacyAnimation. It is passed both to
        // the deferral and to the inner Class call, so a rename has to change both. GetState reads
        // the C# indexer, which Lua code reaches here as an ordinary method.
        module.ClassOnFirstUse<LegacyAnimation>("Animation", m => m.Class<LegacyAnimation>("Animation")
            .Property("isPlaying", a => a.IsPlaying)
            .Function("AddClip", (LegacyAnimation a, AnimationClip clip) => a.AddClip(clip))
            .Function("Play", (LegacyAnimation a, string name) => a.Play(name))
            .Function("Stop", (LegacyAnimation a) => a.Stop())
            .Function("GetState", (LegacyAnimation a, string name) => a[name]));
        // AddPositionKey takes the key's time first and then three coordinates, which are packed
        // into a Vector3 here.
        module.ClassOnFirstUse<AnimationClip>(nameof(AnimationClip), m => m.Class<AnimationClip>(nameof(AnimationClip))
            .Function("New", (string name) => new AnimationClip(name))
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Function("AddPositionKey", (AnimationClip c, float time, float x, float y, float z) => c.AddPositionKey(time, new Vector3(x, y, z))));
        // ClipState appears to scripts as AnimationState. Only time and speed accept assignment;
        // the other three are read-only.
        module.ClassOnFirstUse<ClipState>("AnimationState", m => m.Class<ClipState>("AnimationState")
            .Property("name", s => s.Name)
            .Property("time", s => s.Time, (s, v) => s.Time = v)
            .Property("speed", s => s.Speed, (s, v) => s.Speed = v)
            .Property("enabled", s => s.Enabled)
            .Property("normalizedTime", s => s.NormalizedTime));
    }
}
