using System.Collections;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Makes UI panels for the scripts: panel N is the template "NPanel" of the bundle N, named "NPanel",
/// with a script behaviour that owns the bundle. The scripts place the panel themselves; registered as "PanelManager".
/// </summary>
public sealed class PanelManager : Manager
{
    public const string GuiCameraTag = "GuiCamera";
    private const string What = "Panel";

    private Transform? parent;

    /// <summary>The UI root: the object tagged "GuiCamera", found on first use and kept while it lives.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent is null || !IsAlive(parent.SceneObject))
            {
                parent = World.FindWithTag(GuiCameraTag)?.Transform;
            }

            return parent;
        }
    }

    /// <summary>
    /// Makes the panel over two frame ends: the template is copied at the end of this frame (layer
    /// "Default"), the behaviour and the callback come at the end of the next.
    /// </summary>
    /// <exception cref="IOException">No bundle file of that name (the read's own error).</exception>
    public void CreatePanel(string name, LuaFunctionHandle? func)
    {
        var panelName = name + "Panel";
        var bundle = LoadBundle(name);
        var template = Util.LoadAsset(bundle, panelName);
        if (BundleInstances.Found(bundle, template, name, panelName, What))
        {
            StartTask(StartCreatePanel(bundle!, template!, panelName, func));
        }
    }

    /// <summary>Makes the panel within the call, on the layer "UI".</summary>
    /// <exception cref="IOException">No bundle file of that name (the read's own error).</exception>
    public void CreatePanelSync(string name, LuaFunctionHandle? func)
    {
        var panelName = name + "Panel";
        var bundle = LoadBundle(name);
        var template = Util.LoadAsset(bundle, panelName);
        if (!BundleInstances.Found(bundle, template, name, panelName, What))
        {
            return;
        }

        var instance = BundleInstances.Instantiate(World, template!, panelName, "UI", resetPlacement: true);
        BundleInstances.HandOver(instance, bundle!, func);
        World.Run.Events.PanelOpened(instance);
    }

    /// <summary>Destroys the panel "<paramref name="name"/>Panel" when it is a direct child of the UI root.</summary>
    public void ClosePanel(string name)
    {
        var root = Parent;
        if (root is null || !IsAlive(root.SceneObject))
        {
            return;
        }

        var panelName = name + "Panel";
        foreach (var child in root.Children)
        {
            if (child.Name == panelName)
            {
                World.Destroy(child.SceneObject);
                return;
            }
        }
    }

    private IEnumerator StartCreatePanel(AssetBundle bundle, SceneObject template, string panelName, LuaFunctionHandle? func)
    {
        yield return Wait.EndOfFrame;

        var instance = BundleInstances.Instantiate(World, template, panelName, "Default", resetPlacement: true);
        yield return Wait.EndOfFrame;

        if (BundleInstances.Survived(instance, bundle))
        {
            BundleInstances.HandOver(instance, bundle, func);
            World.Run.Events.PanelOpened(instance);
        }
    }

    private AssetBundle? LoadBundle(string name) =>
        (ResManager ?? throw new InvalidOperationException($"Cannot make the panel \"{name}\": no ResourceManager is registered. Panels are made after start-up.")).LoadBundle(name);
}
