using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

public partial class LuaBehaviour
{
    /// <summary>Click handles by the clicked object's name; the first one registered under a name stays.</summary>
    private readonly Dictionary<string, LuaFunctionHandle> buttons = new(StringComparer.Ordinal);

    /// <summary>The click handlers this behaviour put on listeners, so they can be taken off again.</summary>
    private readonly Dictionary<UIEventListener, ClickBinding> clickBindings = [];

    /// <summary>Makes a click on <paramref name="go"/> call <paramref name="luafunc"/> with <paramref name="go"/>, replacing the listener's click handler.</summary>
    public void AddClick(SceneObject? go, LuaFunctionHandle? luafunc)
    {
        if (go == null || luafunc is null || luafunc.IsReleased)
        {
            return;
        }

        buttons.TryAdd(go.Name, luafunc);

        var listener = UIEventListener.Get(go);
        Action<SceneObject> handler = _ =>
        {
            // A handle released by RemoveClick or ClearClick may still sit on another object of the same name.
            if (!luafunc.IsReleased)
            {
                luafunc.Invoke(go);
            }
        };
        listener.onClick = handler;
        clickBindings[listener] = new ClickBinding(handler, luafunc);
    }

    /// <summary>Releases the handle registered under the object's name and takes this behaviour's click handler off the object.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }

        if (buttons.Remove(go.Name, out var handle))
        {
            handle.Release();
        }

        if (go.GetComponent<UIEventListener>() is { } listener && clickBindings.Remove(listener, out var binding))
        {
            Detach(listener, binding);
        }
    }

    /// <summary>Releases every click handle and takes this behaviour's click handlers off their listeners.</summary>
    public void ClearClick()
    {
        foreach (var handle in buttons.Values)
        {
            handle.Release();
        }

        buttons.Clear();
        foreach (var (listener, binding) in clickBindings)
        {
            Detach(listener, binding);
        }

        clickBindings.Clear();
    }

    /// <summary>Adds a press handler: <paramref name="luafunc"/> gets <paramref name="go"/> and true on press, false on release.</summary>
    public void AddPress(SceneObject? go, LuaFunctionHandle? luafunc)
    {
        if (go == null || luafunc is null)
        {
            return;
        }

        UIEventListener.Get(go).onPress += (_, pressed) => luafunc.Invoke(go, pressed);
    }

    /// <summary>Adds a drag handler: <paramref name="luafunc"/> gets <paramref name="go"/> and the drag delta.</summary>
    public void AddDrag(SceneObject? go, LuaFunctionHandle? luafunc)
    {
        if (go == null || luafunc is null)
        {
            return;
        }

        UIEventListener.Get(go).onDrag += (_, delta) => luafunc.Invoke(go, delta);
    }

    private static void Detach(UIEventListener listener, ClickBinding binding)
    {
        if (EngineObject.IsAlive(listener) && listener.onClick == binding.Handler)
        {
            listener.onClick = null;
        }

        binding.Handle.Release();
    }

    private sealed record ClickBinding(Action<SceneObject> Handler, LuaFunctionHandle Handle);
}
