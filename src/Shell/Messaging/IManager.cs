namespace Fernwhistle.Shell.Messaging;

/// <summary>Marks the components that are registered as managers.</summary>
public interface IManager;
