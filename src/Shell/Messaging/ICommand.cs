namespace Fernwhistle.Shell.Messaging;

/// <summary>Handles one message; a fresh instance is made for every message that names it.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
