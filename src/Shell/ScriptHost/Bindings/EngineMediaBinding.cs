/*
 * Registers the audio, asset bundle, built-in resource and web request classes on the engine's Lua
 * module, each as a table of lambdas that forward to the engine object. Bind covers everything
 * except WebRequest, which BindWebRequest adds in a later step of the engine module's order. The
 * lambdas run when a script calls them, not while binding, so a failing path or name shows up at
 * the call.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Web;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Engine.AudioSource, AudioClip, AssetBundle, TextAsset, Resources and WebRequest.</summary>
internal static class EngineMediaBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // Taken once here and captured by the LoadFromFile lambda below, so the bundle paths
        // scripts pass are resolved by this machine's own file rules.
        var files = module.Machine.Files;
        // A property given only a getter, such as isPlaying or time, has no setter registered for
        // scripts.
        module.Class<AudioSource>("AudioSource")
            .Property("clip", s => s.Clip, (s, v) => s.Clip = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("volume", s => s.Volume, (s, v) => s.Volume = v)
            .Property("isPlaying", s => s.IsPlaying)
            .Property("time", s => s.Time)
            .Function("Play", (AudioSource s) => s.Play())
            .Function("Pause", (AudioSource s) => s.Pause())
            .Function("UnPause", (AudioSource s) => s.UnPause())
            .Function("Stop", (AudioSource s) => s.Stop());

        module.Class<AudioClip>("AudioClip")
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("channels", c => c.Channels)
            .ToText(c => $"{c.Name} (AudioClip)");

        // LoadFromFile takes no bundle and resolves its path for reading before the engine sees
        // it; the others take the bundle first. Lua cannot pass a type argument, so LoadAsset gets
        // one named function for each asset type.
        module.Class<AssetBundle>("AssetBundle")
            .Function("LoadFromFile", (string path) => AssetBundle.LoadFromFile(files.Resolve(path, ScriptFileUse.Read, "AssetBundle.LoadFromFile")))
            .Function("Contains", (AssetBundle b, string name) => b.Contains(name))
            .Function("GetAllAssetNames", (AssetBundle b) => b.GetAllAssetNames())
            .Function("LoadTextAsset", (AssetBundle b, string name) => b.LoadAsset<TextAsset>(name))
            .Function("LoadTemplate", (AssetBundle b, string name) => b.LoadAsset<SceneObject>(name))
            .Function("LoadAudioClip", (AssetBundle b, string name) => b.LoadAsset<AudioClip>(name))
            .Function("Unload", (AssetBundle b, bool unloadAllLoadedObjects) => b.Unload(unloadAllLoadedObjects));

        module.Class<TextAsset>("TextAsset")
            .Property("text", t => t.Text)
            .Property("bytes", t => t.Bytes);

        // The world is looked up on each call, so a load uses the world current at that moment.
        module.Class<ResourcesClass>("Resources")
            .Function("Load", (string path) => EngineSceneBinding.CurrentWorld().Run.Resources.LoadTemplate(path))
            .Function("LoadText", (string path) => EngineSceneBinding.CurrentWorld().Run.Resources.LoadText(path));
    }

    public static void BindWebRequest(LuaModuleBuilder module)
    {
        // Get is registered for one and for two arguments; the second is a timeout in seconds,
        // fractions included, so 2.5 becomes a TimeSpan of 2.5 seconds.
        module.Class<WebRequest>("WebRequest")
            .Function("Get", (string url) => WebRequest.Get(url))
            .Function("Get", (string url, double timeoutSeconds) => WebRequest.Get(url, TimeSpan.FromSeconds(timeoutSeconds)))
            .Function("Post", (string url, WebForm form) => WebRequest.Post(url, form))
            .Property("url", r => r.Url)
            .Property("isDone", r => r.IsDone)
            .Property("text", r => r.Text)
            .Property("bytes", r => r.Bytes)
            .Property("error", r => r.Error)
            .Property("statusCode", r => r.StatusCode)
            .ToText(r => $"WebRequest {r.Url}");
    }

    /// <summary>Stands for the built-in resources in the registry.</summary>
    private sealed class ResourcesClass;
}
