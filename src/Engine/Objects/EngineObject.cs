namespace Fernwhistle.Engine.Objects;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. From the moment it is destroyed an
/// engine object compares equal to null, so code that holds a reference sees it as absent at once.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Set by Destroy; a destroyed object is absent everywhere from then on.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether <paramref name="candidate"/> is a live engine object (not null and not destroyed).</summary>
    public static bool IsAlive(EngineObject? candidate) => candidate is not null && !candidate.IsDestroyed;

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftAlive = IsAlive(left);
        var rightAlive = IsAlive(right);
        if (!leftAlive || !rightAlive)
        {
            return leftAlive == rightAlive;
        }

        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public static implicit operator bool(EngineObject? candidate) => IsAlive(candidate);

    // Equality for collections stays identity, so a destroyed key can still be found and removed.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
