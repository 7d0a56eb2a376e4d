using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Core;

/// <summary>A component that can listen to facade messages; ignores them unless it overrides <see cref="OnMessage"/>.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
