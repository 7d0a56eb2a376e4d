namespace Fernwhistle.Shell.Core;

/// <summary>Base of the concrete commands; keeps no state between messages.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
