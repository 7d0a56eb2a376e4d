/*
 * Binds MusicManager for scripts: registering and loading clips, controlling background sound by
 * channel or sequence, and playing effects at a position. Simple members use typed lambdas; Play
 * and PlaySfx read the raw call, because Position has to gather one Vector3 from three separate
 * Lua arguments.
 */
using System.Numerics;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.MusicManager. Positions cross as three numbers.</summary>
internal static class MusicManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // Keys, names, paths and clips are nullable, so nil goes through to the manager without a
        // check here.
        module.Class<MusicManager>("MusicManager")
            .Function("Add", (MusicManager m, string? key, AudioClip? clip) => m.Add(key, clip))
            .Function("LoadAudioClip", (MusicManager m, string? path) => m.LoadAudioClip(path))
            .Function("PlayBacksound", (MusicManager m, string? name, int channel) => m.PlayBacksound(name, channel))
            .Function("StopBacksound", (MusicManager m, int channel) => m.StopBacksound(channel))
            .Function("PlayBacksoundSequence", (MusicManager m, string? first, string? second) => m.PlayBacksoundSequence(first, second))
            .Function("InsertBacksound", (MusicManager m, string? name) => m.InsertBacksound(name))
            .Function("SetMute", (MusicManager m, bool mute) => m.SetMute(mute))
            .Function("StopAllBacksound", (MusicManager m) => m.StopAllBacksound())
            .Function("Play", call =>
            {
                // Slot 1 is the manager, 2 the clip, 3 to 5 the position and 6 the last number, so
                // a script writes m:Play(clip, x, y, z, n).
                call.Get<MusicManager>(1).Play(call.Get<AudioClip?>(2), Position(call, 3), call.Get<float>(6));
                return 0;
            })
            .Function("PlaySfx", call =>
            {
                // Same slot layout as Play, but slot 2 is a string instead of a clip.
                call.Get<MusicManager>(1).PlaySfx(call.Get<string?>(2), Position(call, 3), call.Get<float>(6));
                return 0;
            })
            .ToText(m => "MusicManager");
    }

    /// <summary>Three numbers from <paramref name="first"/> on, as a position.</summary>
    internal static Vector3 Position(LuaCall call, int first) =>
        new(call.Get<float>(first), call.Get<float>(first + 1), call.Get<float>(first + 2));
}
