using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Small helpers for the scripts: manager look-up, callbacks made from Lua functions, and byte or JSON hand-backs.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The component class of that full name in the host's own code, or null. Scripts come from
    /// downloaded bundles, so they may only name the program's components, never classes of the
    /// runtime or of libraries (no reflection, file or process types through this door).
    /// </summary>
    public static Type? GetType(string? className) => string.IsNullOrEmpty(className) ? null : ScriptNamedClasses.Find(className);

    public static PanelManager? GetPanelManager() => Manager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => Manager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    public static MusicManager? GetMusicManager() => Manager<MusicManager>(ManagerName.Music);

    public static ObjectManager? GetObjectManager() => Manager<ObjectManager>(ManagerName.Object);

    /// <summary>A host callback without arguments that calls the function.</summary>
    public static Action Action(LuaFunctionHandle func) => func.Invoke;

    /// <summary>A UI event handler that calls the function with the object the event names.</summary>
    public static Action<SceneObject> VoidDelegate(LuaFunctionHandle func) => go => func.Invoke(go);

    /// <summary>Hands raw bytes to the function (they arrive as a Lua string), then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunctionHandle? func)
    {
        func?.Invoke(data);
        Log.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs the JSON text, then hands it to the function.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunctionHandle? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Invoke(data);
    }

    private static T? Manager<T>(string name)
        where T : class => AppFacade.Instance.GetManager<T>(name);
}
