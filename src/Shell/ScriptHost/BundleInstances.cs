using System.Numerics;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>The steps panels and objects made from bundles share: copy the template, then hand the copy to its script.</summary>
internal static class BundleInstances
{
    /// <summary>A copy of the template named <paramref name="name"/>, on the layer, optionally at the origin with scale 1.</summary>
    public static SceneObject Instantiate(World world, SceneObject template, string name, string layer, bool resetPlacement)
    {
        var instance = world.Instantiate(template);
        instance.Name = name;
        instance.Layer = Layers.NameToLayer(layer);
        if (resetPlacement)
        {
            instance.Transform.LocalScale = Vector3.One;
            instance.Transform.LocalPosition = Vector3.Zero;
        }

        return instance;
    }

    /// <summary>Attaches the script behaviour (its "Awake" runs now), gives it the bundle, then calls the callback with the instance.</summary>
    public static void HandOver(SceneObject instance, AssetBundle bundle, LuaFunctionHandle? callback)
    {
        instance.AddComponent<LuaBehaviour>().OnInit(bundle);
        callback?.Invoke(instance);
    }

    /// <summary>
    /// True when the template is there. Otherwise the creation stops: the bundle (which nothing else
    /// owns yet) is unloaded and the miss is logged.
    /// </summary>
    public static bool Found(AssetBundle? bundle, SceneObject? template, string bundleName, string templateName, string what)
    {
        if (bundle is null)
        {
            Log.Warning($"{what} \"{templateName}\" not made: the bundle \"{bundleName}\" did not load.");
            return false;
        }

        if (template is null)
        {
            Log.Warning($"{what} \"{templateName}\" not made: the bundle \"{bundleName}\" has no object template \"{templateName}\".");
            bundle.Unload(true);
            return false;
        }

        return true;
    }

    /// <summary>Unloads the bundle of a creation whose instance was destroyed before the script got it.</summary>
    public static bool Survived(SceneObject instance, AssetBundle bundle)
    {
        if (instance != null)
        {
            return true;
        }

        bundle.Unload(true);
        return false;
    }
}
