using System.Diagnostics.CodeAnalysis;

namespace Fernwhistle.Engine.Objects;

/// <summary>
/// What the engine reads of a component type at run time: its parameterless constructor
/// (templates, instantiation), its fields (stored state) and its methods (overridden frame hooks,
/// messages and clicks by name). <see cref="Component"/> carries this set, so every component type
/// keeps these members in a trimmed or native build.
/// </summary>
public static class ComponentMembers
{
    public const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
}
