namespace Fernwhistle.Shell.Messaging;

/// <summary>Base of the concrete commands; keeps no state between messages.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
