namespace Fernwhistle.Engine.Running;

/// <summary>Run state was asked for by code that runs outside every run.</summary>
public sealed class NoRunException(string asker)
    : InvalidOperationException($"{asker} needs a running program, but this code runs outside every run: create a World (or a RunContext) first, and start threads from inside it.");
