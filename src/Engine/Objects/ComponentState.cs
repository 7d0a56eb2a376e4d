namespace Fernwhistle.Engine.Objects;

/// <summary>Where a component stands in its lifecycle; transitions only move forward.</summary>
internal enum ComponentState
{
    /// <summary>Made but not attached to an object yet.</summary>
    Detached,

    /// <summary>Attached to a prototype: holds field values, runs no hooks.</summary>
    Prototype,

    /// <summary>Attached in a world, creation hook not run yet (its object is inactive).</summary>
    Attached,

    /// <summary>Creation hook has run.</summary>
    Created,

    /// <summary>Its disable and destruction hooks are running.</summary>
    Destroying,

    Destroyed,
}
