using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Engine.Object, Engine.SceneObject, Engine.Component, Engine.Transform, Engine.Behaviour. Vectors travel as three numbers
/// (Get... returns x, y, z; Set... takes them), so no vector type crosses into the scripts.
/// </summary>
internal static class EngineSceneBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // Name replaces nil with an empty string before assigning. Destroy and Instantiate belong
        // to the world rather than to the object, and the second Instantiate form also takes the
        // parent for the clone.
        module.Class<EngineObject>("Object")
            .Property("Name", o => o.Name, (o, v) => o.Name = v ?? string.Empty)
            .Function("Destroy", (EngineObject o) => CurrentWorld().Destroy(o))
            .Function("Instantiate", (SceneObject original) => CurrentWorld().Instantiate(original))
            .Function("Instantiate", (SceneObject original, Transform parent) => CurrentWorld().Instantiate(original, parent))
            .ToText(o => $"{o.Name} ({o.GetType().Name})");

        // New, Find and FindWithTag act on the current world and take no self, so scripts call
        // them with a dot. ActiveSelf and ActiveInHierarchy are read-only; SetActive is the way to
        // change them. As with Name, a nil Tag becomes an empty string.
        module.Class<SceneObject>("SceneObject")
            .Function("New", (string name) => CurrentWorld().CreateObject(name))
            .Function("Find", (string nameOrPath) => CurrentWorld().Find(nameOrPath))
            .Function("FindWithTag", (string tag) => CurrentWorld().FindWithTag(tag))
            .Property("Transform", o => o.Transform)
            .Property("Tag", o => o.Tag, (o, v) => o.Tag = v ?? string.Empty)
            .Property("Layer", o => o.Layer, (o, v) => o.Layer = v)
            .Property("ActiveSelf", o => o.ActiveSelf)
            .Property("ActiveInHierarchy", o => o.ActiveInHierarchy)
            .Function("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Function("GetComponent", (SceneObject o, string type) => ComponentNamed(o, type))
            .Function("CompareTag", (SceneObject o, string tag) => o.CompareTag(tag))
            .Function("KeepAcrossSceneLoads", (SceneObject o) => o.KeepAcrossSceneLoads());

        // GetComponent searches the object that owns this component, so a script holding one
        // component can reach its siblings without fetching the SceneObject first.
        module.Class<Component>("Component")
            .Property("SceneObject", c => c.SceneObject)
            .Property("Transform", c => c.Transform)
            .Property("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Function("GetComponent", (Component c, string type) => ComponentNamed(c.SceneObject, type))
            .Property("IsActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Function("CancelInvoke", (Component c) => c.CancelInvoke())
            .Function("IsInvoking", (Component c) => c.IsInvoking());

        // Parent is read-only as a property; SetParent changes it, with an optional flag forwarded
        // as worldPositionStays. Position, scale and angles go out as three results and come in as
        // three arguments, so a script can write t:SetPosition(other:GetPosition()).
        module.Class<Transform>("Transform")
            .Property("Name", t => t.Name)
            .Property("Name", t => t.Name)
            .Property("SceneObject", t => t.SceneObject)
            .Property("Parent", t => t.Parent)
            .Property("Root", t => t.Root)
            .Property("ChildCount", t => t.ChildCount)
            .Function("GetChild", (Transform t, int index) => t.GetChild(index))
            .Function("Find", (Transform t, string path) => t.Find(path))
            .Function("SetParent", (Transform t, Transform parent) => t.SetParent(parent))
            .Function("SetParent", (Transform t, Transform parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
            .Function("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Function("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Function("GetLocalPosition", call => PushVector(call, Self(call).LocalPosition))
            .Function("SetLocalPosition", (Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z))
            .Function("GetPosition", call => PushVector(call, Self(call).Position))
            .Function("SetPosition", (Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z))
            .Function("GetLocalScale", call => PushVector(call, Self(call).LocalScale))
            .Function("SetLocalScale", (Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z))
            .Function("GetLocalEulerAngles", call => PushVector(call, Self(call).LocalEulerAngles))
            .Function("SetLocalEulerAngles", (Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z))
            .ToText(t => $"{t.Name} (Transform)");

        // These keys begin in lower case, whereas Component uses Enabled and IsActiveAndEnabled;
        // Lua treats the two spellings as different names.
        module.Class<Behaviour>(nameof(Behaviour))
            .Property("enabled", b => b.Enabled, (b, v) => b.Enabled = v)
            .Property("isActiveAndEnabled", b => b.IsActiveAndEnabled);
    }

    /// <summary>The running engine world; scripts only run inside one.</summary>
    internal static World CurrentWorld() =>
        World.Current ?? throw new InvalidOperationException("No engine world is running: scene objects exist only inside one.");

    /// <summary>
    /// The object's first component whose class, or one of its base classes, has that name: scripts
    /// know classes by the names they are bound under, and only the object's own components are searched.
    /// </summary>
    private static Component? ComponentNamed(SceneObject o, string type) =>
        o.Components.FirstOrDefault(c => ClassNames(c.GetType()).Contains(type, StringComparer.Ordinal));

    /// <summary>
    /// Yields the simple names, without namespace, from the object's own class up through its
    /// bases. ComponentNamed can therefore match a base: asking for "Collider" finds any component
    /// deriving from a class of that name. The names are produced lazily, so the walk ends at the
    /// first match.
    /// </summary>
    private static IEnumerable<string> ClassNames(Type? type)
    {
        // Stops before System.Object, otherwise asking for "Object" would match the first
        // component of any scene object through that root class.
        for (; type is not null && type != typeof(object); type = type.BaseType)
        {
            yield return type.Name;
        }
    }

    /// <summary>
    /// Turns a null first argument into a Lua argument error that names position 1, instead of
    /// letting the getter fail with a null reference. The raw-call getters need this because they
    /// fetch self by hand.
    /// </summary>
    private static Transform Self(LuaCall call) =>
        call.Get<Transform>(1) ?? throw new LuaArgumentException(1, "Transform expected, got a destroyed object");

    /// <summary>
    /// Pushes x, y, z in that order and returns 3, the result count which the getters return to Lua
    /// unchanged.
    /// </summary>
    private static int PushVector(LuaCall call, Vector3 value)
    {
        call.Push(value.X);
        call.Push(value.Y);
        call.Push(value.Z);
        return 3;
    }
}
