using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>The descendant of <paramref name="go"/> at <paramref name="subnode"/> ("a/b/c"), or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go == null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) => IsLive(go) ? go!.Find(subnode)?.SceneObject : null;

    /// <summary>The object at <paramref name="subnode"/> below the parent of <paramref name="go"/>, or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go == null ? null : Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode) => IsLive(go) ? Child(go!.Parent, subnode) : null;

    /// <summary>Destroys every child of the transform, last first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!IsLive(go))
        {
            return;
        }

        for (var i = go!.ChildCount - 1; i >= 0; i--)
        {
            go.SceneObject.World?.Destroy(go.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Adds a click handler to the object that calls <paramref name="luafunc"/> without arguments. The value
    /// is only checked when the click happens, so a wrong one fails there, naming the object.
    /// </summary>
    public static void AddClick(SceneObject go, object? luafunc)
    {
        UIEventListener.Get(go).onClick += clicked =>
        {
            if (luafunc is not LuaFunctionHandle handle)
            {
                throw new InvalidOperationException(
                    $"The click handler of \"{clicked.Name}\" is {luafunc?.GetType().Name ?? "nil"}, not a Lua function; pass a function to Util.AddClick.");
            }

            handle.Invoke();
        };
    }

    // A transform is not an engine object itself: it lives as long as its scene object.
    private static bool IsLive(Transform? transform) => transform is not null && EngineObject.IsAlive(transform.SceneObject);
}
