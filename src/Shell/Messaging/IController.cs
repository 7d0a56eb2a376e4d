using System.Diagnostics.CodeAnalysis;

namespace Fernwhistle.Shell.Messaging;

public interface IController
{
    void RegisterCommand(string messageName, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType);

    /// <summary>Maps the name to the commands <paramref name="make"/> makes, one per message, replacing an earlier mapping.</summary>
    void RegisterCommand<TCommand>(string messageName, Func<TCommand> make)
        where TCommand : ICommand;

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);

    /// <summary>The command type mapped to the name; null when none is.</summary>
    Type? CommandType(string messageName);
}
