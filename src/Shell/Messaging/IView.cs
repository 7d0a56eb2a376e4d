namespace Fernwhistle.Shell.Messaging;

/// <summary>Receives the messages it registered for that no command handles.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
