using System.Xml.Linq;

namespace Fernwhistle.Desktop.Tests;

/// <summary>
/// The layers of the program as its project files state them: each project under src/ references
/// only the projects below it, so the engine and the Lua layer stand alone and the development
/// servers never take the client with them. ARCHITECTURE.md draws the same graph.
/// </summary>
public sealed class ProjectDependencyTests
{
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        ["Engine"] = [],
        ["Lua"] = [],
        ["Protocol"] = [],
        ["Shell"] = ["Engine", "Lua", "Protocol"],

        // The engine for the bundle format the pack command writes and for the log.
        ["DevServers"] = ["Engine", "Lua", "Protocol"],

        // The command-line parser every entry point shares, and the script host the script tests run on.
        ["Tools"] = ["DevServers", "Protocol", "Shell"],
        ["Desktop"] = ["DevServers", "Engine", "Lua", "Protocol", "Shell"],
    };

    // The Lua layer is the binding over the native machine and nothing more.
    private static readonly Dictionary<string, string[]> AllowedPackages = new(StringComparer.Ordinal)
    {
        ["Lua"] = ["KeraLua"],
    };

    public static TheoryData<string> Projects()
    {
        var projects = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(RepositoryFiles.Path("src"), "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            projects.Add(Path.GetFileNameWithoutExtension(file));
        }

        return projects;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_only_the_layers_below_it(string project)
    {
        Assert.True(Allowed.TryGetValue(project, out var allowed), $"src/{project} is a new project: give it its place in {nameof(Allowed)} and in ARCHITECTURE.md.");

        var referenced = Items(project, "ProjectReference").Select(Path.GetFileNameWithoutExtension).ToList();

        Assert.All(referenced, name => Assert.True(allowed.Contains(name), $"src/{project} references {name}, which its layer may not use."));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_with_a_package_list_uses_no_other_package(string project)
    {
        if (!AllowedPackages.TryGetValue(project, out var allowed))
        {
            return;
        }

        Assert.All(Items(project, "PackageReference"), name => Assert.True(allowed.Contains(name), $"src/{project} uses the package {name}, which its layer may not use."));
    }

    private static IEnumerable<string> Items(string project, string kind) =>
        XDocument.Load(RepositoryFiles.Path($"src/{project}/{project}.csproj"))
            .Descendants(kind)
            .Select(item => (string?)item.Attribute("Include") ?? "")
            .Select(include => include.Replace('\\', '/'));
}
