using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Engine.Web;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Payments;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// The classes a script may name with <see cref="LuaHelper.GetType"/>: every component of the catalog and the host
/// classes the script interface presents. The list is written out because the trimmed program keeps no table of
/// type names to search; a class the bindings present is added here when it is bound.
/// </summary>
internal static class ScriptNamedClasses
{
    private static readonly Dictionary<string, Type> Bound = new[]
    {
        typeof(AESHelper), typeof(AppConst), typeof(AppStore), typeof(AssetBundle), typeof(AudioClip), typeof(Base),
        typeof(ByteBuffer), typeof(Component), typeof(EngineObject), typeof(GameManager), typeof(ImageTexture),
        typeof(LuaHelper), typeof(LuaManager), typeof(Manager), typeof(MusicManager), typeof(NetworkManager),
        typeof(ObjectManager), typeof(ObjectPoolManager), typeof(PanelManager), typeof(ResourceManager),
        typeof(SceneObject), typeof(SceneObjectPool), typeof(SoundManager), typeof(TextAsset), typeof(ThreadManager),
        typeof(TimerInfo), typeof(TimerManager), typeof(Transform), typeof(Util), typeof(View), typeof(WebRequest),
    }.ToDictionary(type => type.FullName!, StringComparer.Ordinal);

    /// <summary>The class of that full name, or null for any other name.</summary>
    public static Type? Find(string fullName) =>
        Bound.TryGetValue(fullName, out var type) ? type : OwnComponents.Find(fullName);
}
