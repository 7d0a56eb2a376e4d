using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Messaging;

/// <summary>
/// Entry to the message framework and the registry of named managers. The controller and the
/// registry belong to the run: a new facade made after <see cref="AppFacade.Forget"/> sees the same ones.
/// The registry and the host look-up are used from the main thread only.
/// </summary>
public class Facade
{
    /// <summary>Name of the scene object that carries every manager.</summary>
    public const string ManagerHostName = "GameManager";

    private readonly ShellRun run;

    protected IController? m_controller;

    protected Facade(ShellRun run)
    {
        this.run = run;
        InitFramework();
    }

    private Dictionary<string, object> m_Managers => run.Managers;

    /// <summary>The shell's part of the run this facade belongs to.</summary>
    public ShellRun Shell => run;

    /// <summary>The manager host, looked up again once the remembered one is destroyed or belongs to an older world.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            var world = run.Run.World;
            if (!EngineObject.IsAlive(run.ManagerHost) || run.ManagerHost!.World != world)
            {
                run.ManagerHost = world?.Find(ManagerHostName);
            }

            return run.ManagerHost;
        }
    }

    private IController Controller => m_controller
        ?? throw new InvalidOperationException($"{GetType().Name} has no controller: its InitFramework must call the base one.");

    protected virtual void InitFramework()
    {
        m_controller ??= run.Controller;
    }

    public virtual void RegisterCommand(string commandName, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType) => Controller.RegisterCommand(commandName, commandType);

    public virtual void RegisterCommand<TCommand>(string commandName, Func<TCommand> make)
        where TCommand : ICommand => Controller.RegisterCommand(commandName, make);

    public virtual void RemoveCommand(string commandName) => Controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Controller.HasCommand(commandName);

    /// <summary>The command type mapped to the name; null when none is.</summary>
    public Type? CommandType(string commandName) => Controller.CommandType(commandName);

    public void RegisterMultiCommand([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Sends a message; returns once its command or every listening view has run on this thread.</summary>
    public void SendMessageCommand(string message, object? body = null) => Controller.ExecuteCommand(new Message(message, body));

    /// <summary>Registers <paramref name="obj"/> under the name unless the name is taken: the first registration wins.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Returns the manager already registered under the name; otherwise attaches a new
    /// <typeparamref name="T"/> to the manager host (its creation hook runs now), registers it and
    /// returns null, so callers fetch it with <see cref="GetManager{T}"/>.
    /// </summary>
    public T? AddManager<T>(string typeName)
        where T : Component, new()
    {
        if (m_Managers.ContainsKey(typeName))
        {
            return GetManager<T>(typeName);
        }

        var host = AppGameManager ?? throw new ManagerRegistryException(
            $"Cannot add {typeof(T).Name} as \"{typeName}\": the scene has no object named \"{ManagerHostName}\" to carry it. Create the manager host first (Main does so when the game scene loads).");
        AddManager(typeName, host.AddComponent<T>());
        return null;
    }

    /// <summary>The manager registered under the name, or null when the name is free.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var registered))
        {
            return null;
        }

        return registered as T ?? throw new ManagerRegistryException(
            $"The manager \"{typeName}\" is a {registered.GetType().Name}, not a {typeof(T).Name}: ask for it under its own class.");
    }

    /// <summary>Forgets the name and destroys the manager when it is a component; a free name is ignored.</summary>
    public void RemoveManager(string typeName)
    {
        // The name goes first: destroying a manager runs its destruction hook, which may itself
        // remove managers (the game manager's tear-down does), and must not find this one again.
        if (m_Managers.Remove(typeName, out var registered) && registered is Component { IsDestroyed: false } component)
        {
            component.SceneObject.World?.Destroy(component);
        }
    }
}
