using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// A component that takes messages by name itself instead of through methods of that name (a
/// script behaviour hands them to its script table).
/// </summary>
public interface IMessageReceiver
{
    void ReceiveMessage(string methodName, object? argument);
}

/// <summary>
/// Calls a method by name on every live component of an object: components that are
/// <see cref="IMessageReceiver"/> get the message as it is; others have their instance method of
/// that name called, with the argument when it takes one parameter that fits, or without. A
/// component with no such method is skipped. Methods are looked up once per type and name.
/// </summary>
public static class SceneObjectMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    public static void SendMessage(this SceneObject target, string methodName, object? argument = null)
    {
        if (string.IsNullOrEmpty(methodName) || target.IsDestroyed)
        {
            return;
        }

        foreach (var component in target.Components)
        {
            if (component is IMessageReceiver receiver)
            {
                receiver.ReceiveMessage(methodName, argument);
                continue;
            }

            var method = Find(component.GetType(), methodName, argument);
            if (method is null)
            {
                continue;
            }

            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException wrapped) when (wrapped.InnerException is { } inner)
            {
                // The method's own error, not reflection's wrapper around it.
                ExceptionDispatchInfo.Capture(inner).Throw();
            }
        }
    }

    private static MethodInfo? Find([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type, string name, object? argument)
    {
        if (!Methods.TryGetValue((type, name), out var candidates))
        {
            candidates = Methods.GetOrAdd((type, name), type
                .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray());
        }

        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                return m;
            }

            var wanted = parameters[0].ParameterType;
            if (argument is null ? !wanted.IsValueType || Nullable.GetUnderlyingType(wanted) is not null : wanted.IsInstanceOfType(argument))
            {
                return m;
            }
        }

        return null;
    }
}
