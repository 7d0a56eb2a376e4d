using System.Collections;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Makes scene objects for the scripts: object N is the template N of the bundle N. Being a script
/// behaviour on the manager host, it also forwards the host's life-cycle to the table GameManager;
/// registered as "ObjectManager".
/// </summary>
public sealed class ObjectManager : LuaBehaviour
{
    private const string What = "Object";

    /// <summary>
    /// Makes the object over two frame ends, on the layer "Default", keeping the template's scale and
    /// position; the callback gets it at the end of the next frame.
    /// </summary>
    /// <exception cref="IOException">No bundle file of that name (the read's own error).</exception>
    public void CreateObject(string name, LuaFunctionHandle? func)
    {
        var resources = ResManager ?? throw new InvalidOperationException($"Cannot make the object \"{name}\": no ResourceManager is registered. Objects are made after start-up.");
        var bundle = resources.LoadBundle(name);
        StartTask(StartCreateObject(bundle, name, func));
        Log.Warning("CreateObject::>> " + name + " " + (bundle?.ToString() ?? "null"));
    }

    private IEnumerator StartCreateObject(AssetBundle? bundle, string name, LuaFunctionHandle? func)
    {
        var template = Util.LoadAsset(bundle, name);
        if (!BundleInstances.Found(bundle, template, name, name, What))
        {
            yield break;
        }

        yield return Wait.EndOfFrame;

        var instance = BundleInstances.Instantiate(World, template!, name, "Default", resetPlacement: false);
        yield return Wait.EndOfFrame;

        if (BundleInstances.Survived(instance, bundle!))
        {
            BundleInstances.HandOver(instance, bundle!, func);
            Log.Message("StartCreateObject------>>>>" + name);
        }
    }
}
