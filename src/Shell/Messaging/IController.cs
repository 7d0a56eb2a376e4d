using System.Diagnostics.CodeAnalysis;

namespace Fernwhistle.Shell.Messaging;

public interface IController
{
    void RegisterCommand(string messageName, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);

    /// <summary>The command type mapped to the name; null when none is.</summary>
    Type? CommandType(string messageName);
}
