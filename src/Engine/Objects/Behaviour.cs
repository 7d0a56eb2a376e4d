namespace Fernwhistle.Engine.Objects;

/// <summary>
/// A component the game writes itself (managers, views, script behaviours), as opposed to the
/// engine's own: scripts find them on an object by this class name.
/// </summary>
public abstract class Behaviour : Component;
