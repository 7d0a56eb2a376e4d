using System.Diagnostics.CodeAnalysis;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Lists a component type of this assembly for <see cref="ComponentCatalog.Register"/>. The list is
/// written out rather than found by scanning the assembly, so a trimmed or native build keeps each
/// listed type with the members templates use, even one that only a template names.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class CatalogComponentAttribute([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type) : Attribute
{
    [DynamicallyAccessedMembers(ComponentMembers.Reflected)]
    public Type Type { get; } = type;
}
