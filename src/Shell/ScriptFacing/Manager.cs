using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Core;

/// <summary>Base of the long-lived services attached to the manager host.</summary>
public abstract class Manager : Base, IManager;
