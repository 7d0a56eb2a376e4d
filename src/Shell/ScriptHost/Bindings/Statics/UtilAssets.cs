using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>The object template of that name in the bundle, or null.</summary>
    public static SceneObject? LoadAsset(AssetBundle? bundle, string name) => EngineObject.IsAlive(bundle) ? bundle!.LoadAsset<SceneObject>(name) : null;

    /// <summary>The audio clip of that name in the bundle, or null.</summary>
    public static AudioClip? LoadAssetAudioClip(AssetBundle? bundle, string name) => EngineObject.IsAlive(bundle) ? bundle!.LoadAsset<AudioClip>(name) : null;

    /// <summary>The object template at that path of the built-in resources, or null.</summary>
    public static SceneObject? LoadTemplate(string name) => ScriptRun.Current(nameof(Util)).Resources.LoadTemplate(name);

    /// <summary>
    /// Attaches a new component of class <paramref name="assembly"/>.<paramref name="className"/>, where
    /// <paramref name="assembly"/> names one of the program's own assemblies (such as "Fernwhistle.Shell").
    /// </summary>
    /// <exception cref="ArgumentException">No such assembly of the program, or no component class of that name in it.</exception>
    public static Component AddComponent(SceneObject go, string assembly, string className)
    {
        // Scripts may attach components of this program only: nothing is ever loaded from a path.
        var module = OwnComponents.Assemblies.FirstOrDefault(a => a.GetName().Name == assembly);
        if (module is null)
        {
            throw Refused($"\"{assembly}\" is not one of this program's assemblies ({string.Join(", ", OwnComponents.Assemblies.Select(a => a.GetName().Name))}); components can only come from those.");
        }

        var fullName = assembly + "." + className;
        var type = OwnComponents.Find(fullName);
        if (type is null || type.Assembly != module)
        {
            throw Refused($"\"{fullName}\" is not a component class of {assembly}; give the class name after the assembly name, such as \"ScriptHost.LuaBehaviour\".");
        }

        return go.AddComponent(type);
    }

    private static ArgumentException Refused(string message)
    {
        Engine.Logging.Log.Error("AddComponent: " + message);
        return new ArgumentException(message);
    }
}
