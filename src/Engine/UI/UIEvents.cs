using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Delivers one UI event to every enabled component of an object. A click also reaches components
/// that do not implement <see cref="IUIClickHandler"/> but have a public parameterless method named
/// "OnClick"; that method is looked up once per type.
/// </summary>
public static class UIEvents
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> ClickMethods = new();

    /// <summary>Calls <paramref name="deliver"/> for each live enabled component; one that throws is logged and the rest still run.</summary>
    public static void Send<TArg>(SceneObject target, Action<Component, TArg> deliver, TArg arg)
    {
        foreach (var component in target.Components)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                deliver(component, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI event on \"{target.Name}\"");
            }
        }
    }

    /// <summary>Sends a click to the object as the pointer would.</summary>
    public static void Click(SceneObject target) => Send(target, static (c, _) => DeliverClick(c), 0);

    private static void DeliverClick(Component component)
    {
        if (component is IUIClickHandler handler)
        {
            handler.OnClick();
            return;
        }

        var method = ClickMethod(component.GetType());
        try
        {
            method?.Invoke(component, null);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is { } inner)
        {
            // Log the handler's own error, not reflection's wrapper around it.
            ExceptionDispatchInfo.Capture(inner).Throw();
        }
    }

    private static MethodInfo? ClickMethod([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        if (!ClickMethods.TryGetValue(type, out var method))
        {
            method = ClickMethods.GetOrAdd(type, type.GetMethod("OnClick", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes));
        }

        return method;
    }
}
