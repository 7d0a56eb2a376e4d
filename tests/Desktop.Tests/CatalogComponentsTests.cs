/*
 * Compares, for each program assembly, the component types that reflection finds creatable with
 * those its CatalogComponentAttribute entries list; a type on one side only fails the test.
 */
using System.Reflection;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Desktop.Tests;

public sealed class CatalogComponentsTests
{
    /// <summary>
    /// Each type serves only to name its assembly, which the test loads again by that name.
    /// </summary>
    public static TheoryData<string> ProgramAssemblies => new()
    {
        typeof(Component).Assembly.GetName().Name!,
        typeof(Shell.Core.GameManager).Assembly.GetName().Name!,
        typeof(DesktopOptions).Assembly.GetName().Name!,
    };

    /// <summary>A component left off its assembly's list is one no template can create.</summary>
    [Theory]
    [MemberData(nameof(ProgramAssemblies))]
    public void Each_program_assembly_lists_every_component_type_a_template_could_create(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        var creatable = assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal);
        var listed = assembly.GetCustomAttributes<CatalogComponentAttribute>()
            .Select(a => a.Type.FullName!)
            .Order(StringComparer.Ordinal);

        // Both sides are sorted ordinally, so the order of the attributes is free, but a type
        // listed twice fails.
        Assert.Equal(creatable, listed);
    }
}
