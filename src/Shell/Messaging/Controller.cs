using System.Diagnostics.CodeAnalysis;

namespace Fernwhistle.Shell.Messaging;

/// <summary>
/// Maps message names to command types and to listening views. Messages are sent from the main
/// thread, the worker thread and network threads: the maps are read and written only under
/// <see cref="m_syncRoot"/>, which is never held while a command or view runs, so a command may send
/// messages itself.
/// </summary>
public class Controller : IController
{
    protected readonly Lock m_syncRoot;
    // Each name's command type and maker of a fresh command: a command lives for one message.
    protected Dictionary<string, (Type Type, Func<ICommand?> Make)> m_commandMap = null!;

    // In registration order: views hear a message in the order they first registered.
    protected OrderedDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected internal Controller()
    {
        m_syncRoot = new Lock();
        InitializeController();
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, (Type, Func<ICommand?>)>(StringComparer.Ordinal);
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Runs the command mapped to the name, or else every view listening to it, on the caller's thread.</summary>
    public virtual void ExecuteCommand(IMessage message)
    {
        Func<ICommand?>? makeCommand = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var mapped))
            {
                makeCommand = mapped.Make;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name))
                    {
                        (views ??= []).Add(view);
                    }
                }
            }
        }

        if (makeCommand?.Invoke() is { } command)
        {
            command.Execute(message);
        }

        if (views is not null)
        {
            foreach (var view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    /// <summary>Maps the name to the command type, replacing an earlier mapping.</summary>
    public virtual void RegisterCommand(string messageName, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType)
    {
        // Checked here so a type that cannot be made fails where it is registered, not on some later message.
        if (commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException(
                $"Cannot register {commandType.FullName} for \"{messageName}\": a command type needs a public parameterless constructor.",
                nameof(commandType));
        }

        lock (m_syncRoot)
        {
            m_commandMap[messageName] = (commandType, () => Activator.CreateInstance(commandType) as ICommand);
        }
    }

    /// <summary>Maps the name to the commands <paramref name="make"/> makes, one per message: for commands that are handed what they use.</summary>
    public virtual void RegisterCommand<TCommand>(string messageName, Func<TCommand> make)
        where TCommand : ICommand
    {
        lock (m_syncRoot)
        {
            m_commandMap[messageName] = (typeof(TCommand), () => make());
        }
    }

    /// <summary>
    /// Adds the names a known view does not hold yet; a new view keeps the names as given, repeats included.
    /// </summary>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                }
            }
            else
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    public virtual Type? CommandType(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.TryGetValue(messageName, out var mapped) ? mapped.Type : null;
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    /// <summary>Removes the given names from a known view; the view stays known even with no names left.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    names.RemoveAll(held => held == name);
                }
            }
        }
    }
}
