using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// The classes scripts may name: the component classes the engine and the shell list for the
/// catalog templates create components from, so a script reaches nothing a template could not and no
/// type is ever looked up by name in an assembly (which the trimmed native program could not honour).
/// </summary>
public static class OwnComponents
{
    /// <summary>The program's own assemblies, whose components scripts may name.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [typeof(OwnComponents).Assembly, typeof(Component).Assembly];

    static OwnComponents()
    {
        foreach (var assembly in Assemblies)
        {
            ComponentCatalog.Register(assembly);
        }
    }

    /// <summary>The component class of that full name in one of <see cref="Assemblies"/>, or null.</summary>
    [return: DynamicallyAccessedMembers(ComponentMembers.Reflected)]
    public static Type? Find(string fullName)
    {
        // A name without a dot is a short name, which the catalog would also answer (or find ambiguous).
        if (!fullName.Contains('.', StringComparison.Ordinal))
        {
            return null;
        }

        var type = ComponentCatalog.Find(fullName);
        return type is not null && type.FullName == fullName && Assemblies.Contains(type.Assembly) ? type : null;
    }
}
