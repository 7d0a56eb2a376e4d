/*
 * Registers the sound manager as a script class. Its functions forward to the instance, except
 * Play, which unpacks its arguments by hand to build a position from separate numbers.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.SoundManager. Positions cross as three numbers.</summary>
internal static class SoundManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<SoundManager>("SoundManager")
            .Function("LoadAudioClip", (SoundManager m, string? path) => m.LoadAudioClip(path))
            .Function("CanPlayBackSound", (SoundManager m) => m.CanPlayBackSound())
            .Function("PlayBacksound", (SoundManager m, string? name, bool canPlay) => m.PlayBacksound(name, canPlay))
            .Function("CanPlaySoundEffect", (SoundManager m) => m.CanPlaySoundEffect())
            .Function("Play", call =>
            {
                // Argument 1 is the manager and 2 the clip, which may be null; the position is
                // read from argument 3 onwards by the helper shared with the music binding. Play
                // pushes no result, hence the 0.
                call.Get<SoundManager>(1).Play(call.Get<AudioClip?>(2), MusicManagerBinding.Position(call, 3));
                return 0;
            })
            .ToText(m => "SoundManager");
    }
}
