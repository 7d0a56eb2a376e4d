namespace Fernwhistle.Engine.Running;

/// <summary>A service was asked for that the run was never given.</summary>
public sealed class MissingServiceException(string asker, Type service)
    : InvalidOperationException($"{asker} needs a {service.Name}, but this run has none: put one in with RunContext.SetService before starting {asker}.");
