namespace Fernwhistle.Shell.Core;

/// <summary>Marks the components that are registered as managers.</summary>
public interface IManager;
