namespace Fernwhistle.Shell.Messaging;

/// <summary>A manager was asked for under the wrong class, or added while the scene has no manager host.</summary>
public sealed class ManagerRegistryException(string message) : InvalidOperationException(message);
